using System.Diagnostics;
using Engine.Core;
using LocalServer;
using tolvApp.core;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>The client against a server that misbehaves on purpose: floods, huge bodies, bad headers.</summary>
public sealed class HostileServerTests(ITestOutputHelper output)
{
    /// <summary>Waits on the test thread without stepping a frame, so the main thread's work piles up.</summary>
    private static void WaitWithoutFrames(Func<bool> done, string what, double seconds = 20)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{what} did not happen within {seconds} s");
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    [Fact]
    public void A_flood_of_frames_is_held_back_by_the_socket_while_the_main_thread_is_behind_and_then_arrives_whole()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        var socket = Assert.IsType<NetWebSocket>(WebSocketConnection.CurrentSocket);
        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);

        // 600 frames of 128 K characters: 150 MB of text in memory if nothing held the peer back.
        const int frames = 600;
        const int chars = 128 * 1024;
        var received = rig.MessagesReceived;
        var flood = Task.Run(() => h.Server.FloodAsync(frames, chars));
        WaitWithoutFrames(() => socket.IsHeldBack || flood.IsCompleted || rig.Runtime.Queue.PendingCount > socket.MaxBacklogFrames,
            "the receive loop holding back");

        var pending = rig.Runtime.Queue.PendingCount;
        var during = GC.GetTotalMemory(forceFullCollection: false);
        Assert.False(flood.IsCompleted, "the whole flood went into memory while the main thread did not read");
        Assert.InRange(pending, 1, socket.MaxBacklogFrames);

        rig.PumpUntil(() => flood.IsCompleted && rig.MessagesReceived - received == frames, "the whole flood arriving", realSeconds: 60);
        Assert.Equal(frames, flood.Result);
        Assert.Same(socket, WebSocketConnection.CurrentSocket);
        Assert.True(WebSocketConnection.IsLoggedIn());
        Assert.Equal(0, socket.BacklogFrames);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"managed memory: {Megabytes(before)} before, {Megabytes(during)} held back with {pending} frames waiting, "
            + $"{Megabytes(after)} after; peak working set {Megabytes(Process.GetCurrentProcess().PeakWorkingSet64)}");
    }

    [Fact]
    public void An_answer_body_that_inflates_past_the_cap_takes_the_json_error_path_with_one_line_naming_the_action()
    {
        using var h = LocalServerScope.Start();
        using var rig = new ClientRig(h.Server);
        rig.LogInFirst();
        // A few hundred kilobytes of gzip that inflate to 200 MB of valid JSON.
        var bomb = Wire.Gzip("{\"statusCode\":1,\"result\":{\"name\":\"" + new string('a', 200 * 1024 * 1024) + "\"}}");
        h.Server.Script.Answer("getRandomName", new Answer { RawBody = bomb });

        string? error = null;
        new tolvApp.core.actions.GetRandomName("male").Run(_ => error = "no error", e => error = e.Message);
        rig.PumpUntil(() => error != null, "the answer");

        Assert.Contains("dropped", error);
        var lines = rig.Log.Where(e => e.Level == LogSeverity.Error && e.Message.Contains("64 MB", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("getRandomName", lines[0].Message);
        Assert.Equal(["Protocol error"], rig.Dialogs);
        Assert.True(WebSocketConnection.IsLoggedIn());
    }
}
