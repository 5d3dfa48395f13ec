using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;

namespace Client.Tests.net.events;

/// <summary>
/// A headless client with empty models and server-event statics, counting how often the popup queue is asked
/// to show. Reads "events" lists the way answers and frames carry them.
/// </summary>
public sealed class EventsFixture : IDisposable
{
    private sealed class Body
    {
        public IServerEvent[] events = [];
    }

    public EventsFixture()
    {
        Client = new ClientFixture();
        Models.ResetForTests();
        ServerEventPorts.Current.ShowFeedback = () => FeedbackShown++;
    }

    public ClientFixture Client { get; }
    public int FeedbackShown { get; private set; }

    public IEnumerable<string> Lines(LogSeverity level) => Client.Log.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Reads the objects of an "events" list, given as the list's inner text.</summary>
    public static IServerEvent[] Read(string eventObjects) =>
        JsonHelper.DeserializeWithBinder<Body>("{\"events\":[" + eventObjects + "]}", Binder.DEFAULT)!.events;

    public void Dispose()
    {
        Models.ResetForTests();
        Client.Dispose();
    }
}
