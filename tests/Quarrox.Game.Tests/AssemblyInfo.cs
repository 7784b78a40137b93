// Game components share one process-wide registry of the scene's singletons, so the game's tests never run in
// parallel with each other: each builds its own world and clears the registry first.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
