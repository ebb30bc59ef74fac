// The game's singletons, its data holders, the SDK slots and the log sink are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
