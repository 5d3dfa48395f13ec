using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.Core;
using LocalServer;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>Puts the client on a running engine: the server connection and, for now, the version screen.</summary>
public static class ClientHost
{
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public static void Start(Runtime runtime, ClientOptions options)
    {
        runtime.TargetFrameRate = 60;
        runtime.AddSystem(new VersionScreen(runtime.Backend, Path.Combine(AssetsDirectory, "fonts", "DejaVuSans.ttf")));
        StartConnection(runtime, options);
        if (options.ExitAfterSeconds is { } s) runtime.Routines.Start(QuitAfter(runtime, s));
    }

    /// <summary>
    /// Points the connection at the endpoint setting, or at a local server started in-process on a free loopback
    /// port when there is none, and opens it.
    /// </summary>
    public static void StartConnection(Runtime runtime, ClientOptions options)
    {
        if (options.Endpoint is { } endpoint)
        {
            Request.SetEndpoint(endpoint);
        }
        else
        {
            // Started off the main thread: its start-up must not wait for a frame that is not running yet.
            var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions
            {
                Port = 0,
                Log = line => EngineLog.Info("[LocalServer] " + line),
            })).GetAwaiter().GetResult();
            runtime.Quitting += () => Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            Request.SetEndpoint(server.Endpoint.ToString());
        }
        EngineLog.Info("Using endpoint: " + Request.SocketUri);
        ConnectionWiring.Install();

        var node = new Node("App");
        var app = node.AddComponent<App>();
        app.request = node.AddComponent<Request>();
        app.Init(-1, -1);
        _ = WebSocketConnection.Init();
    }

    private static System.Collections.IEnumerator QuitAfter(Runtime runtime, double seconds)
    {
        yield return new Engine.Routines.WaitForSecondsRealtime((float)seconds);
        runtime.Quit();
    }

    private sealed class VersionScreen(IBackend backend, string fontPath) : IRuntimeSystem
    {
        private readonly FontHandle _font = backend.Graphics.LoadFont(fontPath);
        private readonly string _text = "Client " + ClientOptions.AppVersion;

        public void Draw()
        {
            var g = backend.Graphics;
            var w = backend.Window;
            var size = MathF.Max(24f, w.Height / 14f);
            var m = g.MeasureText(_font, _text, size);
            var pos = new Vector2((w.Width - m.X) / 2, (w.Height - m.Y) / 2);
            g.FillRect(new Rect(pos.X - 24, pos.Y - 16, m.X + 48, m.Y + 32), new Color(200, 120, 30));
            g.DrawText(_font, _text, pos, size, Color.White);
        }
    }
}
