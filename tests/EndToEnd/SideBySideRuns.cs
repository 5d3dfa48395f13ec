using System.Runtime.CompilerServices;
using Engine.Storage;

namespace EndToEnd;

internal static class SideBySideRuns
{
    /// <summary>The process's own data folder, where the device's id is made (never the home folder).</summary>
    internal static readonly string ProcessFolder = Path.Combine(Path.GetTempPath(), "e2e-process-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    internal static void Init()
    {
        // Tests run side by side: code from no run must not reach another test's run.
        tolvApp.core.RunStates.LoneRunShared = false;
        // The device's id is the process's (each load context's): fixed once, so no rig moves it under another.
        DataPaths.SetPersistentDataPath(ProcessFolder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(ProcessFolder, recursive: true); }
            catch (IOException) { }
        };
    }
}
