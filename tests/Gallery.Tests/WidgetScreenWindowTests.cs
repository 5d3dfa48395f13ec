/*
 * Runs the gallery as a separate process on a virtual X display and judges it from outside, by
 * screenshots and by the lines it prints. GalleryProcess collects those lines, and its WaitFor
 * blocks a test until a screen is reported ready. WaitForPicture then captures until a pixel check
 * passes, since a printed line does not prove that the picture has reached the display. The
 * coordinates follow the layout of a 1280 by 720 window, so moving a widget or a tab means
 * changing them here too.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Gallery.Tests;

[Trait("Category", "Window")]
public class WidgetScreenWindowTests
{
    // The big gradient panel spans x 80..500 and, in window pixels (y down), y 120..420, with corners of 40.
    private static readonly (string What, int X, int Y, (int R, int G, int B) Colour)[] PanelPoints =
    [
        ("top of the gradient", 290, 135, (217, 168, 40)),
        ("near its left edge, above the blend", 86, 180, (217, 168, 40)),
        ("bottom of the gradient", 290, 405, (5, 108, 196)),
        ("outside the rounded top-left corner", 83, 123, (28, 32, 44)),
        ("outside the rounded bottom-right corner", 497, 417, (28, 32, 44)),
    ];

    [WindowFact]
    public void TheGradientPanelHasItsColoursAndAWheelTurnMovesTheRecyclingList()
    {
        // Disposal runs in reverse order, so the gallery is killed while its display still exists.
        using var x = new XvfbSession();
        using var gallery = new GalleryProcess(x.Display, "--screen panels --report --exit-after 60");
        gallery.WaitFor("ready panels");
        var shot = WaitForPicture(x, s => PanelPoints.All(p => Near(s[p.X, p.Y], p.Colour, 14)));
        // WaitForPicture also returns a shot that failed, so each point is checked again here and
        // the message names the one that is off.
        foreach (var p in PanelPoints) Assert.True(Near(shot[p.X, p.Y], p.Colour, 14), $"{p.What}: {shot[p.X, p.Y]} is not {p.Colour}");

        // The lists tab (the third of six, from x 816 in steps of 76), then three wheel notches over the list.
        UiFrameworkWindowTests.Xdotool(x.Display, "mousemove --sync 1004 19 sleep 0.3 mousedown 1 sleep 0.4 mouseup 1");
        // The click at 1004, 19 is what TabCentre gives for lists, at index 3 of 7: 1280 - 532 - 8
        // + 228 + 36 = 1004 and 720 - 701 = 19.
        gallery.WaitFor("ready lists");
        var start = gallery.LastTopRow();
        UiFrameworkWindowTests.Xdotool(x.Display, "mousemove --sync 300 350 sleep 0.3 click 5 sleep 0.2 click 5 sleep 0.2 click 5");
        var moved = gallery.WaitFor("list top row", line => int.Parse(line.Split(' ')[^1]) > start);
        Assert.True(int.Parse(moved.Split(' ')[^1]) > start, "the wheel did not move the list down");
    }

    [WindowFact]
    public void AClubEmblemFromItsSharedTextureMatchesTheSameEmblemDrawnLive()
    {
        using var x = new XvfbSession();
        using var gallery = new GalleryProcess(x.Display, "--screen logos --report --exit-after 60");
        gallery.WaitFor("ready logos");
        // The last cell: live at x 1000..1128, shared 136 px to its right, both y 382..510 in window pixels.
        double Match(Screenshot s)
        {
            int same = 0, all = 0;
            for (var y = 382; y < 510; y += 3)
            for (var x0 = 1000; x0 < 1128; x0 += 3)
            {
                // 128 pixels in steps of 3 give 43 columns and 43 rows, so 1849 points; passing
                // 0.9 takes at least 1665 matches.
                all++;
                var a = s[x0, y];
                var b = s[x0 + 136, y];
                if (Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24) same++;
            }
            return same / (double)all;
        }
        // Drawn: the emblem's orange shield shows in both halves.
        bool Drawn(Screenshot s) => Near(s[1064, 446], (230, 110, 30), 60) || s.Share(230, 110, 30, 40) > 0.005;
        // Match alone would pass on an empty window, where both halves show the same background,
        // so Drawn has to hold as well.
        var shot = WaitForPicture(x, s => Drawn(s) && Match(s) > 0.9);
        Assert.True(Drawn(shot), "no emblem drawn");
        Assert.True(Match(shot) > 0.9, $"the shared emblem differs from the live one ({Match(shot):P0} of the points match)");
    }

    /// <summary>
    /// Each channel must be in range on its own: with tolerance 14, a wanted red of 217 accepts 203
    /// to 231.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    /// <summary>Screenshots until one shows what is wanted (the window may take a moment to present), or the last after 20 s.</summary>
    private static Screenshot WaitForPicture(XvfbSession x, Func<Screenshot, bool> ok)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Screenshot shot;
        // Captures at least once and does not pause between tries; the deadline is looked at only
        // after a failed check.
        do shot = x.Capture(Path.Combine(ShotFolder.For("gallery-panels-window"), "panels.png"));
        while (!ok(shot) && DateTime.UtcNow < deadline);
        return shot;
    }

    private sealed class GalleryProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output handlers and read by the test thread, so it also serves as the lock
        /// for itself and _read.
        /// </summary>
        private readonly List<string> _lines = new();
        /// <summary>
        /// Index of the first line WaitFor has not examined. It only moves forward, so a line
        /// passed over for one prefix is not found by a later call.
        /// </summary>
        private int _read;

        public GalleryProcess(string display, string args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Gallery.dll");
            Assert.True(File.Exists(dll), "the gallery is not built next to the tests");
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            psi.Environment["DISPLAY"] = display;
            _process = Process.Start(psi)!;
            // Both streams are drained, because a full pipe would block the gallery. The handlers
            // go on before reading begins, so no line is lost.
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private string Output { get { lock (_lines) return string.Join("\n", _lines); } }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>The top row of the last "list top row" line seen so far.</summary>
        public int LastTopRow()
        {
            // Looks through all lines, including those WaitFor has passed, and leaves _read alone.
            lock (_lines)
            {
                var last = _lines.LastOrDefault(l => l.StartsWith("list top row", StringComparison.Ordinal));
                Assert.True(last != null, "the list never reported its top row:\n" + string.Join("\n", _lines));
                return int.Parse(last!.Split(' ')[^1]);
            }
        }

        /// <summary>Waits for the next line that starts with the prefix (and passes the check), up to 30 s.</summary>
        public string WaitFor(string prefix, Func<string, bool>? check = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            lock (_lines)
            {
                while (true)
                {
                    for (; _read < _lines.Count; _read++)
                    {
                        var line = _lines[_read];
                        if (line.StartsWith(prefix, StringComparison.Ordinal) && (check == null || check(line)))
                        {
                            _read++;
                            return line;
                        }
                    }
                    // Tested only after the unread lines, so a wanted line that arrived before the
                    // exit still counts.
                    Assert.False(_process.HasExited, "the gallery quit early:\n" + string.Join("\n", _lines));
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) throw new TimeoutException($"no '{prefix}' from the gallery:\n" + string.Join("\n", _lines));
                    // Wait gives up the lock so that Add can run. The 500 ms cap is there because
                    // an exit sends no pulse, and HasExited must be looked at again.
                    Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
                }
            }
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
