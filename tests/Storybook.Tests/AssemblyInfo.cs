// Each engine keeps its own run (the game's instances and lists, input, resources, the log), and the
// current engine belongs to the flow of work that made it, so test classes run at the same time.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
