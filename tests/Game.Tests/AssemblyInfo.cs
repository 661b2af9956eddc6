// The arcade's singletons (basket.Instance, Managers...) are process-wide, as the game has one
// world; tests that build worlds therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
