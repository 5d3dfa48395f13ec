using System.Runtime.CompilerServices;
using Engine.Storage;

namespace Client.Tests.TestSupport;

internal static class SideBySideRuns
{
    [ModuleInitializer]
    internal static void Init()
    {
        // Tests run side by side: a test that made no run must not reach another test's.
        tolvApp.core.RunStates.LoneRunShared = false;
        // Nor code without a runtime another test's (a run's start and end reset the UI defaults of the caller's
        // runtime): a runtime of no test stays alive, so the engine never takes a test's for the only one.
        var never = new Thread(() => _ = new Engine.Core.Runtime(new Engine.Backends.Headless.HeadlessBackend()));
        never.Start();
        never.Join();
        // The process's data folder (the device's id, runs without a folder of their own) is a test folder,
        // never the home folder; each test's run has its own.
        var folder = Path.Combine(Path.GetTempPath(), "client-tests-process-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        DataPaths.SetPersistentDataPath(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
