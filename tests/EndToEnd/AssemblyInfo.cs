// Servers and sockets are cheap, but the platform log is process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
