namespace EndToEnd;

/// <summary>Tests that need the process alone: they set the threads' default culture, which every other test's threads read.</summary>
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
