namespace Client.Tests.TestSupport;

/// <summary>Tests that need the process alone: they change or read a fact of the whole process (each says which).</summary>
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;

/// <summary>
/// Tests that open a window or a display: one at a time (the window library holds one window per process, and
/// the display setting is the process's), beside the other collections.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection;
