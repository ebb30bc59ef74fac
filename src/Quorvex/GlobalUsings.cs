global using Quorvex.Platform;
global using Vec3 = System.Numerics.Vector3;
