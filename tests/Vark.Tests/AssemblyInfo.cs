// Each test makes its own runtime, so test classes run side by side; the few that need the process to
// themselves are in the serial collection below.
namespace Vark.Tests;

/// <summary>Tests that replace the process-wide address opener: one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
