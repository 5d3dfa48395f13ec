// Each test has its own run of the client (its rig carries it), its own server on a free port and its own
// folders: test classes run side by side, and what needs the process alone sits in the "ProcessWide" collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
