// Log.Sink, World.Current (where new objects go) and the SDK slots are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The tests run where the test command runs them, on Linux: the read-only cases set Unix file modes.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
