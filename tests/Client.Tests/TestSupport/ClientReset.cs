/*
 * Calls the reset of one static holder after another, so that state left by one test does not
 * reach the next. It covers the client's own statics and also the engine's shared preferences and
 * UI defaults.
 */
using Engine.Storage;
using tolvApp.app;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.core.serverEvent;

namespace Client.Tests.TestSupport;

/// <summary>Puts every static facade of the client back to its start state. One line per facade.</summary>
internal static class ClientReset
{
    /// <summary>
    /// A new static holder needs its own line here, or its state outlives the test that set it.
    /// </summary>
    public static void All()
    {
        Logging.ResetForTests();
        App.ResetForTests();
        AppSeams.Reset();
        DataStore.ResetForTests();
        // Null drops the shared preferences a test has put in place.
        Preferences.ReplaceShared(null);
        UtilitiesSeams.Reset();
        Pool.Reset();
        Locale.Reset();
        Models.ResetForTests();
        ModelServices.ResetForTests();
        AudioStatics.Reset();
        InstallReferrerNative.Reset();
        ServiceStartup.ResetAll();
        RenderTextures.ResetForTests();
        tolvApp.ui.UiStatics.ResetForTests();
        ServerEventStore.ResetForTests();
        tolvApp.models.chat.Chat.ResetForTests();
        ConnectionStatics.ResetForTests();
        AssetUtility.AssetStatics.Reset();
        tolvApp.hud.FeedbackInstall.ResetForTests();
        tolvApp.app.scene.ShellStatics.ResetForTests();
        tolvApp.app.StartupStatics.ResetForTests();
        Engine.UI.UIDefaults.Reset();
    }
}
