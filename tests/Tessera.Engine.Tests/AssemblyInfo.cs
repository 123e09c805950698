// The world, the frame loop and the input state are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
