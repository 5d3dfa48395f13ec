namespace tolvApp.ui;

/// <summary>Puts the static state of the view machinery back to its start; for tests.</summary>
internal static class UiStatics
{
    internal static void ResetForTests()
    {
        ViewUtility.ResetForTests();
        AViewLoader.ResetForTests();
        FullscreenLoader.ResetForTests();
        FullscreenPages.ResetForTests();
        Fullscreen.ResetForTests();
        EmbeddedFullscreen.ResetForTests();
        BackButtonRegistry.ResetForTests();
        Dialog.ResetForTests();
        SafeAreaHandlerCanvas.ResetForTests();
    }
}
