// The client's facades keep a run's state in static fields (reset when a run ends): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
