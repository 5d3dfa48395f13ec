using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Gallery.Tests;

/// <summary>The Survival sandbox in a real window: drawn world, the player steered by a mouse drag and by held keys.</summary>
[Trait("Category", "Window")]
public class SurvivalSandboxWindowTests
{
    private static readonly string ShotDir = ShotFolder.For("survival-sandbox-window");

    [WindowFact]
    public void The_sandbox_draws_its_world_and_the_player_steers_by_drag_and_by_keys()
    {
        Directory.CreateDirectory(ShotDir);
        using var x = new XvfbSession();
        var dll = Path.Combine(AppContext.BaseDirectory, "Gallery.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --survival --exit-after 40")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.Environment["DISPLAY"] = x.Display;
        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // After the zoom-out: sand everywhere, the player in the middle, the barrier along the bottom, the arrow.
            // The zoom runs in game time, so a slow start (the first frames compile the combat) only delays it.
            // The barrier's glow is part of the wait: the opening starts close on the player, where no edge is in view.
            var start = WaitFor(x, p, output, s => s.Share(222, 192, 138, 24) > 0.5 && Blue(s[640, 360]) && s.Share(90, 220, 120, 25) > 0.0003
                                                   && BandTop(s) > 600 && s.Share(230, 130, 50, 40) > 0.001,
                "the sandbox world after the zoom-out, with the barrier's glow at the map's edge", "1-start");

            var useInput = OnPath("xdotool");
            if (!useInput) return;
            var band = BandTop(start);
            Assert.True(band > 600, $"the barrier runs along the bottom at first, not at row {band}");

            // A drag downwards on the lower screen steers the player down: the barrier comes up the screen.
            UiFrameworkWindowTests.Xdotool(x.Display, "mousemove --sync 640 470 sleep 0.2 mousedown 1 sleep 0.3 mousemove --sync 640 520 sleep 0.3 mousemove --sync 640 600");
            var dragged = WaitFor(x, p, output, s => BandTop(s) is > 0 and var y && y < band - 80, "the barrier coming up under a drag", "2-drag");
            Assert.True(Blue(dragged[640, 360]), "the camera keeps the player in the middle");
            Assert.True(dragged.Share(255, 255, 255, 40) > 0.002, "the thumbstick shows under the pointer");
            UiFrameworkWindowTests.Xdotool(x.Display, "mouseup 1");

            // A held key steers the other way: the barrier goes back down.
            var up = BandTop(dragged);
            UiFrameworkWindowTests.Xdotool(x.Display, "keydown w");
            WaitFor(x, p, output, s => BandTop(s) is var y && (y < 0 || y > up + 80), "the barrier going down under a held key", "3-keys");
            UiFrameworkWindowTests.Xdotool(x.Display, "keyup w");

            // The enemies arrive in their colour.
            WaitFor(x, p, output, s => s.Share(235, 70, 60, 30) > 0.0005, "red enemies near the player", "4-enemies");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private static bool Blue((byte R, byte G, byte B) c) => c.B > 180 && c.R < 140;

    // The highest row of the barrier's orange band in a column near the left edge; −1 when it is not on screen.
    private static int BandTop(Screenshot s)
    {
        for (var y = 0; y < s.Height; y++)
        {
            var (r, g, b) = s[60, y];
            if (r > 200 && g is > 90 and < 190 && b < 110) return y;
        }
        return -1;
    }

    // Share of sampled pixels that changed between two pictures.
    private static double Differs(Screenshot a, Screenshot b)
    {
        var changed = 0;
        var total = 0;
        for (var y = 0; y < a.Height; y += 8)
        for (var x = 0; x < a.Width; x += 8)
        {
            total++;
            var (r1, g1, b1) = a[x, y];
            var (r2, g2, b2) = b[x, y];
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) changed++;
        }
        return (double)changed / total;
    }

    private static Screenshot WaitFor(XvfbSession x, Process p, StringBuilder output, Func<Screenshot, bool> seen, string what, string name)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var path = Path.Combine(ShotDir, name + ".png");
        while (true)
        {
            Assert.False(p.HasExited, "the gallery quit early:\n" + output);
            var shot = x.Capture(path);
            if (seen(shot)) return shot;
            // Each capture takes a while itself: the next one is the next look at the screen.
            if (DateTime.UtcNow > deadline) Assert.Fail($"{what} not seen within 20 s (last picture: {path})\n{output}");
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
