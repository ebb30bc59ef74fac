// Raylib keeps one window and one GL context in global state, and the engine's World.Current
// is static: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
