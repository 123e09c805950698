// The tests drive the world, the frame loop, the log and the data folder, which are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
