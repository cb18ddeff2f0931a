// The stage checks load through the game's Levels singleton, which is one per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
