// The engine keeps process-wide state (scenes, statics of the game), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
