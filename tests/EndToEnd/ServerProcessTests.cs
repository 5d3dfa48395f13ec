using System.Diagnostics;
using System.Net.WebSockets;

namespace EndToEnd;

public sealed class ServerProcessTests
{
    [Fact]
    public async Task TheExecutablePrintsItsAddressAndServesIt()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        // The folder is empty, so the request below has to be answered without any fixture file.
        var fixture = Directory.CreateTempSubdirectory("e2e-empty-fixture-").FullName;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --fixture \"{fixture}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        try
        {
            var read = Task.Run(async () =>
            {
                // ReadLineAsync returns null once the output ends, so a process that dies early
                // ends the wait at once instead of using up the minute.
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                    if (line.StartsWith("ws://")) return line;
                return null;
            });
            // A process start beside the other tests on a loaded machine: a generous deadline.
            Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "no address printed within 60 s");
            var address = new Uri(read.Result!);
            Assert.Equal("127.0.0.1", address.Host);

            await using var c = await RawClient.ConnectAsync(address);
            Assert.Equal(WebSocketState.Open, c.Socket.State);
            Assert.Equal(1, (await c.RequestAsync("getRandomName", "GET", ("sex", "male"))).Status);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            // The process has to be gone before its fixture folder is deleted.
            p.WaitForExit(5000);
            Directory.Delete(fixture, true);
        }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void ASignalStopsTheServerWithStatusZero(string signal)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        try
        {
            // Drains the redirected error stream; a full pipe that nobody reads would block the
            // server.
            p.BeginErrorReadLine();
            var read = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                    if (line.StartsWith("ws://")) return true;
                return false;
            });
            // The signal is sent only after the address line, so it does not hit a process that is
            // still starting.
            Assert.True(read.Wait(TimeSpan.FromSeconds(60)) && read.Result, "no address printed within 60 s");

            // Uses the system's kill command, so this test needs a Unix-like platform.
            using (var kill = Process.Start(new ProcessStartInfo("kill", $"-s {signal} {p.Id}") { UseShellExecute = false })!)
                kill.WaitForExit(5000);

            Assert.True(p.WaitForExit(10_000), $"SIG{signal} did not stop the server");
            // A process ended by the signal itself would report 128 plus the signal number, such
            // as 143 for TERM, so zero means it shut down in order.
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }
}
