using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.app.composition;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.TestSupport;

/// <summary>
/// The shipped client in a real window against the local server, for one window test: the server on the
/// quiet fixture (unless given other options), an Xvfb display, the window, its runtime and the run, with a
/// private data folder. Screenshots go to this test run's folder under the rig's name (<see cref="ShotFolder"/>).
/// Disposing ends it all and puts the display setting back.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private readonly string? _previousDisplay;
    private readonly string _previousDataPath = DataPaths.PersistentDataPath;
    private readonly string _data;
    private readonly List<string> _owned = new();
    private RaylibBackend? _backend;
    private Runtime? _runtime;
    private bool _disposed;

    private WindowRig(string name, LocalGameServerOptions? server, ITestOutputHelper? output)
    {
        Shots = ShotFolder.For(name, output);
        _data = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        var options = server ?? new LocalGameServerOptions { FixtureDirectory = QuietFixture.Directory, Log = _ => { } };
        options.Port = 0;
        Server = Task.Run(() => LocalGameServer.StartAsync(options)).GetAwaiter().GetResult();
        X = new XvfbSession(1280, 720);
        _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", X.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", X.Display);
    }

    /// <summary>
    /// Starts the client in a 1280x720 window against a new local server; <paramref name="name"/> names the
    /// window and the screenshot folder, <paramref name="client"/> changes the client's options and
    /// <paramref name="prepare"/> readies the server before the client connects.
    /// </summary>
    public static WindowRig Start(string name, LocalGameServerOptions? server = null, ITestOutputHelper? output = null,
        Func<ClientOptions, ClientOptions>? client = null, Action<LocalGameServer>? prepare = null)
    {
        var rig = new WindowRig(name, server, output);
        try
        {
            prepare?.Invoke(rig.Server);
            ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(rig._data);
            rig._backend = new RaylibBackend(1280, 720, name, resizable: false);
            rig._runtime = new Runtime(rig._backend);
            var options = new ClientOptions { Endpoint = rig.Server.Endpoint.ToString(), Language = "en" };
            ClientHost.Start(rig._runtime, client?.Invoke(options) ?? options, null);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    public LocalGameServer Server { get; }
    public XvfbSession X { get; }
    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("the window did not start");
    /// <summary>The folder the screenshots go to.</summary>
    public string Shots { get; }

    /// <summary>Deletes <paramref name="folder"/> (a fixture of the test's own) once the server has stopped.</summary>
    public string DeleteWhenDone(string folder)
    {
        _owned.Add(folder);
        return folder;
    }

    /// <summary>Steps frames until <paramref name="done"/>; fails with a screenshot ("failed.png") saying what did not happen.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                var shot = Path.Combine(Shots, "failed.png");
                X.Capture(shot);
                Assert.Fail(what + " did not happen within " + seconds + " s (screen: " + shot + ")");
            }
            Runtime.Step(1f / 60f);
        }
    }

    /// <summary>Frames (half a second unless told), so what changed has drawn.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    /// <summary>Settles and keeps a screenshot as NAME.png.</summary>
    public Screenshot Shot(string name, int frames = 30)
    {
        Settle(frames);
        return X.Capture(Path.Combine(Shots, name + ".png"));
    }

    /// <summary>The first active <typeparamref name="T"/> of the loaded scenes.</summary>
    public T? Shown<T>() where T : Component =>
        Runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: false)).FirstOrDefault(c => c != null);

    /// <summary>The first <typeparamref name="T"/> of the loaded scenes, active or not.</summary>
    public T? Find<T>() where T : class =>
        Runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>(includeInactive: true)).FirstOrDefault(c => c != null);

    /// <summary>The first <typeparamref name="T"/> whose node is active in the hierarchy, searched below every root.</summary>
    public T? ActiveInHierarchy<T>() where T : Component
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            ClientContext.Current?.Dispose();
            _runtime?.Dispose();
            _backend?.Dispose();
        }
        finally
        {
            DataPaths.SetPersistentDataPath(_previousDataPath);
            SetEnv("DISPLAY", _previousDisplay ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", _previousDisplay);
            Task.Run(Server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            X.Dispose();
            foreach (var folder in _owned.Append(_data))
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
