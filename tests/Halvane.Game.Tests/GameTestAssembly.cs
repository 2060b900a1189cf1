// The game reaches its services through the static GameEntry, so game tests share one entry
// object and must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
