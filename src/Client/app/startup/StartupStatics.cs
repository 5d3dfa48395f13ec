namespace tolvApp.app;

/// <summary>Puts the start-up's statics back; for tests.</summary>
internal static class StartupStatics
{
    internal static void ResetForTests()
    {
        Bootstrap.ResetForTests();
        Init.ResetForTests();
    }
}
