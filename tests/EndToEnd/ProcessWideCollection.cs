namespace EndToEnd;

/// <summary>Tests that need the process alone: a window of their own, or the process's data folder.</summary>
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
