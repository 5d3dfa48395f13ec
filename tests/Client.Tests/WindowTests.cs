using LocalServer;
using TestSupport;

namespace Client.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;

    [WindowFact]
    public void ClientShowsTheStartUpScreenThenTheHomeView()
    {
        // The login answer is held back, so the start-up screen stays up long enough to be seen.
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0 })).GetAwaiter().GetResult();
        server.Script.Delay("login", TimeSpan.FromSeconds(3));
        var data = Path.Combine(Path.GetTempPath(), "window-client-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(Path.GetTempPath(), "client-window");
        Directory.CreateDirectory(shots);
        // Left by a write that a kill interrupted in an earlier run.
        var stale = Path.Combine(data, "data", ".deviceIdentifier-live.data.0badf00d.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "{\"tok");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        try
        {
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display,
                $"--window 1280x720 --exit-after 9 --data-dir \"{data}\" --endpoint {server.Endpoint}");

            // Waited for once faded in: the bar's empty part has its full colour.
            var loading = WaitFor(x, client, shot => Near((20, 22, 28), shot[20, 20]) && Near((52, 56, 72), shot[960, 560]) && Near((230, 140, 40), shot[290, 560]),
                TimeSpan.FromSeconds(10), Path.Combine(shots, "startup.png"));
            Assert.True(loading.DistinctColours() > 4, "the start-up screen is blank");
            Assert.True(loading.Share(236, 236, 242, 40) > 0.0003, "no caption on the start-up screen");

            // Waited for once the start-up screen has faded out: the lane marking has its full colour.
            var home = WaitFor(x, client, shot => Near((16, 18, 30), shot[640, 20]) && Near((226, 200, 90), shot[60, 619]),
                TimeSpan.FromSeconds(10), Path.Combine(shots, "home.png"));
            Assert.True(Near((36, 36, 42), home[640, 690]), "no road: " + Rgb(home[640, 690]));
            Assert.True(Near((62, 62, 70), home[640, 490]), "no sidewalk: " + Rgb(home[640, 490]));
            Assert.True(home.Share(236, 236, 242, 40) > 0.0003, "no names or title on the home view");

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

    private static Screenshot WaitFor(XvfbSession x, ClientProcess client, Func<Screenshot, bool> seen, TimeSpan timeout, string savePath)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Assert.False(client.HasExited, "the client quit early:\n" + client.Output);
            var shot = x.Capture(savePath);
            if (seen(shot)) return shot;
            if (DateTime.UtcNow > deadline) Assert.Fail("expected screen not shown within " + timeout + " (last picture: " + savePath + ")\n" + client.Output);
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void ClientWithoutDisplayExitsWithStatusOne()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\"") { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("no display", err);
    }

    [Fact]
    public void A_refused_endpoint_exits_with_status_two_and_says_why()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\" --endpoint ws://10.1.2.3/gateway/")
            { RedirectStandardError = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("plain ws:// is allowed only for a loopback address", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
