// Each test makes its own run of the client; the window tests run one at a time beside the others, and what
// needs the process alone sits in the "ProcessWide" collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Client.Tests.TestSupport.WindowsFirst", "Client.Tests")]
