// Log.Sink, World.Current and TouchManager.Instance are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
