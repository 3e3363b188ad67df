// The game publishes its single instances in static fields, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
