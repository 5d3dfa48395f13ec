namespace Engine.Core;

/// <summary>Puts the engine's process-wide state back to its start (used by test fixtures only).</summary>
internal static class EngineStatics
{
    public static void ResetForTests()
    {
        Promises.PromiseErrors.ResetForTests();
        Platform.DeviceInfo.ResetForTests();
        EngineLog.ResetForTests();
    }
}
