// Each test makes its own run of the client; what needs the process alone sits in the "ProcessWide" collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
