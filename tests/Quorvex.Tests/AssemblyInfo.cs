// Game singletons (Inst, the SDK slots, the log sink) are static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
