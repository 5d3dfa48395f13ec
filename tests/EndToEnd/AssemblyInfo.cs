// Most tests run the client in this process, whose facades keep a run's state in static fields: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
