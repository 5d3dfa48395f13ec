using tolvApp.app.ui;

namespace tolvApp.app.scene;

/// <summary>Puts the statics of the loading screen, the network status and the game-scene root back.</summary>
internal static class ShellStatics
{
    internal static void ResetForTests()
    {
        LoadingScreen.ResetForTests();
        GameController.ResetForTests();
        FallbackAudioListener.ResetForTests();
    }
}
