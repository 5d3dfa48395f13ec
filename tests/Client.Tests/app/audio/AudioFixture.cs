using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.audio;

namespace Client.Tests.app.audio;

/// <summary>A headless runtime with fresh audio statics and a built, not yet initialised, sound controller.</summary>
public sealed class AudioFixture : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();

    public AudioFixture(ISettingsStore? store = null, bool audioAvailable = true)
    {
        Backend = new HeadlessBackend();
        Backend.Audio.IsAvailable = audioAvailable;
        Runtime = new Runtime(Backend);
        if (store != null) AudioPorts.Current.DeviceStore = store;
        SoundChannel.CreateChannels();
        EngineLog.MessageLogged += OnLog;
        Controller = SoundControllerBuilder.Build();
    }

    public HeadlessBackend Backend { get; }
    public HeadlessAudio Audio => Backend.Audio;
    public Runtime Runtime { get; }
    public SoundController Controller { get; }
    /// <summary>The lines this fixture's run logged so far.</summary>
    public IReadOnlyList<LogEntry> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Registers the controller and runs its first frame, as the start-up does.</summary>
    public AudioFixture Started()
    {
        Controller.Init();
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    public AudioSource Effect(Sound s) => Source("Sfx/" + s.name);
    public AudioSource Track(MusicTrack t) => Source("Music/" + t.name);
    public AudioSource Ambient(AmbientSound a) => Source("Ambient/" + a.name);

    public AudioSource Source(string path) =>
        Controller.Node.Find(path)?.GetComponent<AudioSource>() ?? throw new InvalidOperationException("no source " + path);

    /// <summary>How often the source's sound was started since the last <see cref="ClearPlayed"/>.</summary>
    public int Starts(AudioSource s) => Audio.Played.Count(p => p.Sound == s.clip!.Handle);

    public void ClearPlayed() => Audio.Played.Clear();

    private int _userVersion;

    /// <summary>A new copy of the user model with these coins, announced as the server's answers announce it.</summary>
    public void UserCoins(int coin)
    {
        tolvApp.models.Models.TakeOver(new tolvApp.models.ModelBatch { user = new tolvApp.models.User { version = ++_userVersion, coin = coin } });
        tolvApp.models.Models.FireUpdated();
    }

    /// <summary>A private message arrives as a server event.</summary>
    public void MessageReceived() => new tolvApp.core.serverEvent.UserMessageEvent { threadId = 3, writerID = 9 }.Raise();

    public float Level(SoundChannel channel)
    {
        Assert.True(Controller.master.GetFloat(channel.Name, out var db));
        return db;
    }

    private void OnLog(LogEntry e)
    {
        // The log's event is the process's: lines of runs beside this one are not this test's.
        if (!ReferenceEquals(tolvApp.core.RunStates.Current, _run.Context.States)) return;
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        Runtime.Dispose();
        Backend.Dispose();
        _run.Dispose();
    }
}
