// The world, the frame loop, the input, the log, the data folder and the application's own state
// (settings, the open room, its session, the panels) are process-wide: every class that touches
// them is in the one assembly collection, and those take turns. A class that touches none (pure
// arithmetic, parsing, pictures in memory) names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
