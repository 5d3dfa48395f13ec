using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests;

/// <summary>
/// A headless runtime with a screen canvas for one test. Puts the library's replaceable statics (the URL
/// opener) back on the way out, and collects the log lines its own code writes (other tests run beside it).
/// </summary>
public sealed class VarkKit : IDisposable
{
    private readonly List<LogEntry> _log = new();

    public VarkKit(int width = 800, int height = 600)
    {
        UrlOpener.Opener = null!;
        EngineLog.WriteToStandardError = false;
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend);
        Runtime.Logged += OnLog;
        Canvas = new Node("Canvas").AddComponent<Canvas>();
    }

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public List<LogEntry> Log { get { lock (_log) return _log.ToList(); } }
    public IEnumerable<LogEntry> Errors => Log.Where(e => e.Level is LogSeverity.Error or LogSeverity.Exception);
    public IEnumerable<LogEntry> Warnings => Log.Where(e => e.Level == LogSeverity.Warning);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>A node with a rectangle whose bottom-left corner is at (x, y) in UI space (y up).</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var node = new Node(name, parent ?? Canvas.Node);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private Vector2 ToBackend(Vector2 p) => new(p.X, Backend.Window.Height - p.Y);

    public void MoveTo(Vector2 p)
    {
        Backend.Input.MoveMouse(ToBackend(p));
        Step();
    }

    public void Press(Vector2 p)
    {
        Backend.Input.MoveMouse(ToBackend(p));
        Backend.Input.PressMouse();
        Step();
    }

    public void Release()
    {
        Backend.Input.ReleaseMouse();
        Step();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Scroll(Vector2 at, Vector2 wheel)
    {
        Backend.Input.MoveMouse(ToBackend(at));
        Backend.Input.Scroll(wheel);
        Step();
    }

    private void OnLog(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        EngineLog.WriteToStandardError = true;
        UrlOpener.Opener = null!;
        Runtime.Dispose();
        Backend.Dispose();
    }
}

/// <summary>Keeps the addresses it is asked to open instead of starting a browser.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
