/*
 * Starts the client as a process of its own on a virtual X display, signals it after login, and
 * then checks its exit status, its output and its data folder for an orderly end.
 */
using TestSupport;

namespace Client.Tests;

/// <summary>The built client, with its in-process local server, stopped from outside by a signal.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class ClientSignalTests
{
    /// <summary>
    /// The number is the signal's own, needed for the exit status 128 + number that shells report,
    /// such as 143 for TERM.
    /// </summary>
    [WindowTheory]
    [InlineData("INT", 2)]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    public void ASignalEndsTheWholeClientAsClosingTheWindowDoes(string signal, int number)
    {
        var data = Path.Combine(Path.GetTempPath(), "signal-client-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var x = new XvfbSession();
            using var client = new ClientProcess(x.Display, $"--window 640x360 --data-dir \"{data}\"");
            // Waiting for the login makes sure there is an open connection for the signal to
            // close.
            Assert.True(client.WaitForOutput(": request 1 login", TimeSpan.FromSeconds(30)), "the client did not log in:\n" + client.Output);

            client.Signal(signal);

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(10)), $"SIG{signal} did not end the client:\n" + client.Output);
            Assert.True(client.ExitCode == 0 || client.ExitCode == 128 + number, $"exit status {client.ExitCode}:\n" + client.Output);
            var output = client.Output;
            Assert.Contains("[LocalServer] stopped", output);
            // 1000 is the WebSocket code for a normal closure.
            Assert.Matches(@"\[LocalServer\] connection \d+ closed \(1000\)", output);
            Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "the settings were not written");
        }
        finally
        {
            // A folder that was never created also lands in this catch, so cleanup does not hide
            // the test's own failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
