// Log.Sink, World.Current (where new objects go) and the SDK slots are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
