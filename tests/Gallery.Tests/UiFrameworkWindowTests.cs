/*
 * Drives a separate window process step by step and checks single pixels after each step.
 * ScriptedWindow sends a command on standard input and waits for the matching "READY" line; only
 * then does the test capture the screen. Escape and the click go through xdotool when it is
 * installed, otherwise through equivalent commands. The steps depend on each other, since each
 * starts from the view the one before left open.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Gallery.Tests;

/// <summary>
/// The view history, a full-screen page and the dialog on a real window: a page opened over the home view
/// fades in, Escape closes it, and a dialog queued behind another shows after it. Screenshots of each step
/// are kept in this run's screenshot folder under "ui-framework-window".
/// </summary>
[Trait("Category", "Window")]
public sealed class UiFrameworkWindowTests
{
    /// <summary>
    /// Expected screen colours, compared through AssertNear with a tolerance of 10 for each
    /// channel.
    /// </summary>
    private static readonly (int, int, int) Home = (30, 110, 60);
    private static readonly (int, int, int) Page = (5, 108, 196);
    private static readonly (int, int, int) TitleBar = (39, 39, 39);
    private static readonly (int, int, int) DialogPanel = (54, 55, 56);
    private static readonly (int, int, int) Accept = (1, 141, 82);
    private static readonly (int, int, int) Decline = (201, 17, 17);

    private static readonly string ShotDir = ShotFolder.For("ui-framework-window");

    [WindowFact]
    public void APageFadesInOverTheHomeViewEscapeClosesItAndQueuedDialogsFollowEachOther()
    {
        Directory.CreateDirectory(ShotDir);
        using var x = new XvfbSession();
        using var app = new ScriptedWindow(x.Display);
        var useKeys = OnPath("xdotool");

        app.WaitFor("READY home");
        var home = x.Capture(Shot("1-home"));
        AssertNear(Home, home[100, 600], "home view");

        app.Send("open");
        app.WaitFor("READY fading");
        var fading = x.Capture(Shot("2-fading"));
        var (r, g, b) = fading[100, 600];
        // The bounds shut out both ends of the fade: the bare home view (30, 110, 60) fails on red
        // and green, the finished page (5, 108, 196) on green and blue.
        Assert.True(b is > 30 and < 170 && g < 90 && r < 10, $"halfway into the fade the page shows dimmed, not {(r, g, b)}");

        // Sent only after the fading picture is taken, so that the capture comes before the page
        // is complete.
        app.Send("resume");
        app.WaitFor("READY page");
        var page = x.Capture(Shot("3-page"));
        AssertNear(Page, page[100, 600], "page");
        AssertNear(TitleBar, page[640, 15], "title bar");

        // Focuses the window before the key in the same call, so the key press goes to it.
        if (useKeys) Xdotool(x.Display, $"windowfocus --sync {app.WindowId(x.Display)} key Escape");
        else app.Send("escape");
        // The first "READY home" was consumed at the start, so this waits for a new one and cannot
        // match the old line.
        app.WaitFor("READY home");
        var back = x.Capture(Shot("4-back-home"));
        AssertNear(Home, back[100, 600], "home view after Escape");

        app.Send("dialogs");
        // The window reports the button's position, which serves both for the colour samples and
        // for the click.
        var (bx, by) = app.WaitForPoint("READY dialog1");
        var first = x.Capture(Shot("5-first-dialog"));
        AssertNear(DialogPanel, first[350, 510], "dialog panel");
        AssertNear(Accept, first[bx - 80, by], "the first dialog's button");
        // A third of the home colour: 30, 110 and 60 become 10, 37 and 20.
        AssertNear((10, 37, 20), first[100, 600], "dimmed home view");
        Assert.True(first.Share(255, 195, 0, 20) < 0.0001, "the first dialog has no price line");

        if (useKeys) Xdotool(x.Display, $"mousemove --sync {bx} {by} sleep 0.3 click 1");
        else app.Send("press");
        app.WaitFor("READY dialog2");
        var second = x.Capture(Shot("6-second-dialog"));
        AssertNear(Accept, second[bx - 80, by], "the purchase's yes button");
        // The no button is sampled in the same row as the yes button, 300 pixels further left.
        AssertNear(Decline, second[bx - 380, by], "the purchase's no button");
        Assert.True(second.Share(255, 195, 0, 20) > 0.0005, "the purchase shows its coins");

        app.Send("quit");
        Assert.True(app.WaitForExit(), "the window did not quit:\n" + app.Output);
    }

    private static string Shot(string name) => Path.Combine(ShotDir, name + ".png");

    /// <summary>
    /// Each channel must be within the tolerance by itself: for (1, 141, 82), a pixel of (9, 150,
    /// 75) passes but (12, 141, 82) fails, its red being 11 away.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what, int tolerance = 10)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"{what}: expected about {expected}, got {actual}");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Blocks until the tool closes its output, then waits up to 10 seconds for it to exit. The
    /// text matters only to a search; for input, callers look at what the window does next.
    /// </summary>
    internal static string Xdotool(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>The window's process, fed one command a line and read for its "READY" lines.</summary>
    private sealed class ScriptedWindow : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also the lock for _lines and _read, and the object that WaitFor waits on.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly List<string> _lines = new();
        /// <summary>
        /// Index of the first line WaitFor has not examined. It only moves forward, so lines
        /// skipped or returned by one wait are not seen by the next.
        /// </summary>
        private int _read;

        public ScriptedWindow(string display)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "UiFrameworkWindow.dll");
            Assert.True(File.Exists(dll), "the window app is not built next to the tests");
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\"")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            psi.Environment["DISPLAY"] = display;
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>
        /// Runs on the process's reader callbacks. A null line marks the end of a stream: nothing
        /// is stored, but the waiter is still woken so that it can notice an exit.
        /// </summary>
        private void Add(string? line)
        {
            lock (_output)
            {
                if (line != null)
                {
                    _output.AppendLine(line);
                    _lines.Add(line);
                }
                Monitor.PulseAll(_output);
            }
        }

        public void Send(string command)
        {
            // The flush makes the command reach the window now, not when a buffer fills.
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
        }

        /// <summary>Waits for the next line that starts with <paramref name="prefix"/>; returns it.</summary>
        public string WaitFor(string prefix)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            lock (_output)
            {
                while (DateTime.UtcNow < deadline)
                {
                    // The window announces a step only frames after it drew it, so the display holds it by now.
                    for (; _read < _lines.Count; _read++)
                        if (_lines[_read].StartsWith(prefix, StringComparison.Ordinal)) return _lines[_read++];
                    // Comes after the stored lines are searched, so a matching line already
                    // received is returned even if the process has since quit.
                    Assert.False(_process.HasExited, "the window quit early:\n" + _output);
                    var left = deadline - DateTime.UtcNow;
                    // Waiting releases the lock, which lets Add store lines. It lasts at most one
                    // second at a time, so an exit is noticed even without a pulse.
                    if (left > TimeSpan.Zero) Monitor.Wait(_output, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
            }
            throw new TimeoutException("no '" + prefix + "' from the window:\n" + Output);
        }

        /// <summary>
        /// Reads the last two words of the line as x and y: "READY dialog1 700 500" gives (700,
        /// 500).
        /// </summary>
        public (int x, int y) WaitForPoint(string prefix)
        {
            var parts = WaitFor(prefix).Split(' ');
            return (int.Parse(parts[^2]), int.Parse(parts[^1]));
        }

        /// <summary>
        /// A search prints one window id a line; the first is used.
        /// </summary>
        public string WindowId(string display)
        {
            var id = Xdotool(display, "search --name \"UI framework\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            Assert.False(string.IsNullOrEmpty(id), "the window was not found on the display");
            return id!;
        }

        /// <summary>
        /// The exit code is read only if the process ended within 20 seconds, so a timeout gives
        /// false.
        /// </summary>
        public bool WaitForExit() => _process.WaitForExit(20_000) && _process.ExitCode == 0;

        public void Dispose()
        {
            // Ends the app when the test stopped before "quit" took effect. An
            // InvalidOperationException here is swallowed so that it does not hide the test's own
            // failure and the process object is still released.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
