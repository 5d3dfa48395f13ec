/*
 * Runs the client as a separate process and judges it from outside, by screenshots of a virtual
 * display, exit status and console output. The longest test polls the screen through WaitFor until
 * chosen pixels have the expected colours; ProjectedTownPoints finds those pixels by building the
 * town stage inside the test process. The other tests start the client with arguments or an
 * environment that make it end by itself, then check its status and what it printed.
 */
using Client.Tests.TestSupport;
using LocalServer;
using TestSupport;

namespace Client.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class WindowTests
{
    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    /// <summary>
    /// The tolerance is inclusive and per channel: an expected 52 accepts 40 to 64, and one channel
    /// outside its range fails the whole colour.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;

    [WindowFact]
    public void ClientShowsTheStartUpScreenThenTheHomeView()
    {
        // The login answer is held back, so the start-up screen stays up long enough to be seen.
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, FixtureDirectory = QuietFixture.Directory })).GetAwaiter().GetResult();
        server.Script.Delay("login", TimeSpan.FromSeconds(3));
        var data = Path.Combine(Path.GetTempPath(), "window-client-" + Guid.NewGuid().ToString("N"));
        var shots = ShotFolder.For("client-window");
        // Left by a write that a kill interrupted in an earlier run.
        var stale = Path.Combine(data, "data", ".deviceIdentifier-live.data.0badf00d.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "{\"tok");
        // Dated two hours back so it looks abandoned rather than like a write still under way; the
        // client has to remove it during its run, which the last assertion checks.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        try
        {
            // Declared inside the try so that the client and then the display are disposed before
            // the finally block stops the server and deletes the data folder.
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display,
                $"--window 1280x720 --exit-after 16 --data-dir \"{data}\" --endpoint {server.Endpoint}");

            // Waited for once faded in: the bar's empty part has its full colour.
            var loading = WaitFor(x, client, shot => Near((20, 22, 28), shot[20, 20]) && Near((52, 56, 72), shot[960, 560]) && Near((230, 140, 40), shot[290, 560]),
                TimeSpan.FromSeconds(10), Path.Combine(shots, "startup.png"));
            Assert.True(loading.DistinctColours() > 4, "the start-up screen is blank");
            Assert.True(loading.Share(236, 236, 242, 40) > 0.0003, "no caption on the start-up screen");

            // The home view is the town: where the stage's camera puts a road and a lawn, they show.
            var (road, lawn) = ProjectedTownPoints();
            var home = WaitFor(x, client, shot => IsRoad(shot[road.X, road.Y]) && IsLawn(shot[lawn.X, lawn.Y]),
                TimeSpan.FromSeconds(15), Path.Combine(shots, "home.png"));
            Assert.True(home.DistinctColours() > 50, "the town is not drawn");
            Assert.True(home.Share(236, 236, 242, 40) > 0.0003, "no texts on the home view");

            // A drag moves the ground with the pointer: the road follows it.
            if (OnPath("xdotool"))
            {
                // Twenty moves of 10 pixels end 200 to the right of the start, and the pauses
                // spread them over about 0.6 seconds so that the client sees a drag and not one
                // jump.
                var moves = string.Join(" ", Enumerable.Range(1, 20).Select(i => $"mousemove {road.X + i * 10} {road.Y} sleep 0.03"));
                Xdotool(x.Display, $"mousemove --sync {road.X} {road.Y} sleep 0.3 mousedown 1 sleep 0.1 {moves} sleep 0.2 mouseup 1");
                var dragged = WaitFor(x, client, shot => IsRoad(shot[road.X + 200, road.Y]), TimeSpan.FromSeconds(5), Path.Combine(shots, "dragged.png"));
                // The pixel 200 to the right could have been road-coloured already, so a fifth of
                // the sampled picture must have changed too.
                Assert.True(Differs(home, dragged) > 0.2, "the picture did not move");
            }

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(20)), "the client did not quit by itself");
            Assert.Equal(0, client.ExitCode);
            Assert.False(File.Exists(stale), "the stale temporary file is still there");
        }
        finally
        {
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Road is a dark, nearly neutral grey: (100, 105, 110) passes, while (140, 140, 140) is too
    /// bright.
    /// </summary>
    private static bool IsRoad((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 16 && c.R < 130;
    /// <summary>
    /// Lawn needs green more than 15 above both other channels, so (90, 130, 60) passes and a grey
    /// cannot.
    /// </summary>
    private static bool IsLawn((byte R, byte G, byte B) c) => c.G > c.R + 15 && c.G > c.B + 15;

    /// <summary>Where the stage's camera shows the middle road south of the crossing and a lawn beside it, by the stage itself.</summary>
    private static ((int X, int Y) Road, (int X, int Y) Lawn) ProjectedTownPoints()
    {
        using var f = new TestSupport.ClientFixture();
        Engine.UI.UISystem.Ensure();
        var view = tolvApp.town.TownStageBuilder.Build(seed: 1);
        view.Node.SetActive(true);
        // The stage is stepped before its camera is read, because the points hold only for the
        // view the camera has by then.
        f.Step(240);
        var cam = Engine.Rendering.Camera.Main!;
        (int, int) At(System.Numerics.Vector3 w)
        {
            // Screen points count y from the bottom and screenshots from the top, so y is flipped:
            // in a window 720 high, 200 becomes 519. The fixture's window must have the client's
            // window size for the points to match.
            var s = cam.WorldToScreenPoint(w)!.Value;
            return ((int)s.X, f.Backend.Window.Height - 1 - (int)s.Y);
        }
        // Above the display's footer, which keeps above the desktop banner.
        return (At(new System.Numerics.Vector3(0, 0.05f, -4)), At(new System.Numerics.Vector3(-2.4f, 0, -4.5f)));
    }

    private static double Differs(Screenshot a, Screenshot b)
    {
        // Looks at every eighth pixel both ways, 14,400 samples for 1280x720. A sample differs
        // when its channel differences add up to more than 30: 10 on each channel does not count,
        // 11 does. The second picture must be at least as large as the first.
        var n = 0;
        var differ = 0;
        for (var y = 0; y < a.Height; y += 8)
        for (var x = 0; x < a.Width; x += 8)
        {
            n++;
            var (p, q) = (a[x, y], b[x, y]);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) differ++;
        }
        return differ / (double)n;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static void Xdotool(string display, string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Set for the child process only, so the pointer moves on the given display and the test
        // process keeps its own setting.
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit(20_000);
    }

    private static Screenshot WaitFor(XvfbSession x, ClientProcess client, Func<Screenshot, bool> seen, TimeSpan timeout, string savePath)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // Checked before each look, so a crash is reported at once with the client's output
            // instead of as a timeout.
            Assert.False(client.HasExited, "the client quit early:\n" + client.Output);
            var shot = x.Capture(savePath);
            // Tested before the deadline, so a picture taken just after time ran out still counts.
            // Each capture overwrites the file at savePath, which leaves the matching or the last
            // picture there.
            if (seen(shot)) return shot;
            // Each capture takes a while itself: the next one is the next look at the screen.
            if (DateTime.UtcNow > deadline) Assert.Fail("expected screen not shown within " + timeout + " (last picture: " + savePath + ")\n" + client.Output);
        }
    }

    [WindowFact]
    public void ExitOnHomeReportsTheFirstFrameOfTheTownAndEndsTheClient()
    {
        var data = Path.Combine(Path.GetTempPath(), "exit-on-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 640x360 --exit-on-home --data-dir \"{data}\"");
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client did not end at the home view:\n" + client.Output);
            Assert.Equal(0, client.ExitCode);
            Assert.Matches(@"home view shown \d+ ms after process start", client.Output);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ClientWithoutDisplayExitsWithStatusOne()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\"") { RedirectStandardError = true, UseShellExecute = false };
        // Both variables go, since either one could lead the client to a display inherited from
        // the test's environment.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the error pipe would otherwise block
        // and never exit.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("no display", err);
    }

    [Fact]
    public void ARefusedEndpointExitsWithStatusTwoAndSaysWhy()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        // The address is a private network one and not loopback, which is what makes the client
        // refuse the unencrypted scheme.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\" --endpoint ws://10.1.2.3/gateway/")
            { RedirectStandardError = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("plain ws:// is allowed only for a loopback address", err);
        // The refusal must be a handled message; status 2 also sets it apart from the missing
        // display's 1.
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
