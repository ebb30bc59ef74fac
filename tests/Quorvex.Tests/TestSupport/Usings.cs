global using Quorvex.Platform;
global using Quorvex.Tests.TestSupport;
