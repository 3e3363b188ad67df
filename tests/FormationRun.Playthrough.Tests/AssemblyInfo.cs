// A level publishes its single instances in static fields (the level manager, the team controllers):
// two playthroughs at once in one process would see each other's, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
