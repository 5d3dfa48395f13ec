// The runtime and its clock are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
