using System.Runtime.CompilerServices;

namespace Client.Tests.TestSupport;

internal static class SideBySideRuns
{
    // Tests run side by side: a test that made no run must not reach another test's.
    [ModuleInitializer]
    internal static void Init() => tolvApp.core.RunStates.LoneRunShared = false;
}
