using System.Collections.Concurrent;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace UiFrameworkWindow;

/// <summary>
/// Runs the window's script from standard input, one command a line, and prints "READY &lt;step&gt;" once a
/// step has settled: "open" (the page over the home view with a fade; the fade is held halfway in for
/// "READY fading"), "resume", "escape" (the back button without a key), "dialogs" (two queued dialogs, the
/// second a purchase), "press" (the first dialog button without a pointer), "quit".
/// </summary>
internal sealed class Driver : Component
{
    public ScreenFader fader = null!;

    private readonly ConcurrentQueue<string> _commands = new();
    private string? _waitFor;
    private double _since;

    protected override void Awake()
    {
        ViewUtility.StateChanged += OnStateChanged;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) != null) _commands.Enqueue(line.Trim());
            _commands.Enqueue("quit");
        }) { IsBackground = true };
        reader.Start();
    }

    private readonly List<(long frame, string line)> _ready = new();

    /// <summary>Announces a step frames later, once the window and the display behind it show it, also on a loaded machine.</summary>
    private void Ready(string step, string extra = "") => _ready.Add((Time.FrameCount + 24, "READY " + step + extra));

    private void Announce()
    {
        for (var i = 0; i < _ready.Count; i++)
        {
            if (_ready[i].frame > Time.FrameCount) continue;
            Console.WriteLine(_ready[i].line);
            Console.Out.Flush();
            _ready.RemoveAt(i--);
        }
    }

    private void OnStateChanged(ViewUtilityState state)
    {
        Ready(state.Items.Any(i => i is FullscreenItem<DemoPage>) ? "page" : "home");
    }

    protected override void Update()
    {
        Announce();
        while (_commands.TryDequeue(out var command)) Run(command);
        switch (_waitFor)
        {
            case "fading":
                if (!fader.Node.ActiveSelf || !DemoPage.IsShown) break;
                var image = ((GraphicColor)fader.background!).Graphic;
                // The fade-in runs slowly, so that even a long frame on a loaded machine stops near its middle.
                Time.TimeScale = 0.2f;
                // Halfway into the fade-in: the page already shows under the fader.
                if (image.Color.A < 128 && image.Color.A > 0)
                {
                    Time.TimeScale = 0;
                    _waitFor = null;
                    Ready("fading");
                }
                break;
            case "dialog1":
            case "dialog2":
                var dialog = Dialog.Instance!;
                var wanted = _waitFor == "dialog1" ? "First" : tolvApp.models.Models.i18n!.Get("buy.confirm.title");
                if (dialog.Shown?.title != wanted) { _since = Time.RealTimeSinceStartup; break; }
                if (Time.RealTimeSinceStartup - _since < 0.6) break;
                var r = dialog.btn1!.RectTransform.WorldRect;
                var h = Runtime.Current.Backend.Window.Height;
                Ready(_waitFor, string.Create(CultureInfo.InvariantCulture, $" {r.Center.X:0} {h - r.Center.Y:0}"));
                _waitFor = _waitFor == "dialog1" ? "dialog2" : null;
                break;
        }
    }

    private void Run(string command)
    {
        switch (command)
        {
            case "open":
                var next = ViewUtility.CurrentState.Copy();
                next.AddItem(new FullscreenItem<DemoPage>());
                _waitFor = "fading";
                ViewUtility.ApplyState(next, TransitionFlags.Fade);
                break;
            case "resume":
                Time.TimeScale = 1;
                break;
            case "escape":
                BackButtonRegistry.UseBackButton();
                break;
            case "dialogs":
                Dialog.Ok("First", "A dialog queued first.");
                Dialog.ConfirmBuy(120, 0, new PrintedBuy());
                _since = Time.RealTimeSinceStartup;
                _waitFor = "dialog1";
                break;
            case "press":
                Dialog.Instance!.btn1!.Press();
                break;
            case "quit":
                Runtime.Current.Quit();
                break;
            default:
                Console.Error.WriteLine("unknown command " + command);
                break;
        }
    }
}
