[CollectionDefinition("ProcessWide", DisableParallelization = true)] public sealed class ProcessWideCollection;
