using TestSupport;

namespace Client.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [WindowFact]
    public void ClientDrawsItsVersionScreen()
    {
        using var x = new XvfbSession();
        using var client = new ClientProcess(x.Display, "--window 1280x720 --exit-after 6");
        Thread.Sleep(3000);
        Assert.False(client.HasExited, "the client quit early:\n" + client.Output);
        var shot = x.Capture();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(20)), "the client did not quit by itself");
        Assert.Equal(0, client.ExitCode);

        Assert.True(shot.DistinctColours() > 8, "the screen is blank");
        Assert.Equal((24, 26, 32), ToTuple(shot[5, 5]));
        // The version plate sits in the middle; its text is white.
        Assert.True(shot.Share(200, 120, 30) > 0.01, "no version plate");
        Assert.True(shot.Share(255, 255, 255, 30) > 0.001, "no text on the plate");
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

    private static (int, int, int) ToTuple((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
