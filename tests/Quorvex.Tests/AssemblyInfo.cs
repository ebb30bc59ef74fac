// The game's singletons, its data holders and the log sink are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
