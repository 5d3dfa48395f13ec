using Engine.Storage;
using tolvApp.core;
using tolvApp.core.serverEvent;

namespace Client.Tests.TestSupport;

/// <summary>Puts every static facade of the client back to its start state. One line per facade.</summary>
internal static class ClientReset
{
    public static void All()
    {
        Logging.ResetForTests();
        App.ResetForTests();
        AppSeams.Reset();
        DataStore.ResetForTests();
        Preferences.ReplaceShared(null);
        ServerEventStore.ResetForTests();
    }
}
