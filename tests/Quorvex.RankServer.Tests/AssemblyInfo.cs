// The tests run where the test command runs them, on Linux: the read-only cases set Unix file modes.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
