// Runs of the game publish single instances in static fields (the level manager, the team controllers):
// two runs at once in one process would see each other's, so the app's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
