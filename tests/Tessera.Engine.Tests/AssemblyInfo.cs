// The world, the frame loop and the input state are process-wide: every class that touches them
// is in the one assembly collection, and those take turns (the ray-cast classes in a collection
// that runs alone). A class that touches none names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
