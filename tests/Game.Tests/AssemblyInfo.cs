// Every world keeps its own game state (the managers, the notification registry, the well-known
// instances), so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
