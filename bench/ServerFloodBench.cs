/*
 * Starts the built server as a child process, learns its address from its output and drives it as
 * a WebSocket client in two phases. RunAsync floods one connection, prints time and memory and
 * closes it, then clogs a second connection and times the shutdown while that one is still open.
 * Memory is read from /proc, so the run needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Bench;

/// <summary>
/// The stand-alone local server under a flood on loopback: its resident memory after MEGABYTES of requests
/// for an unknown action, then the time a SIGTERM takes while one socket that never reads holds a write.
/// </summary>
public static class ServerFloodBench
{
    public const string Option = "--server-flood";
    private const int FrameBytes = 64 * 1024;

    public static void Run(int megabytes) => RunAsync(megabytes).GetAwaiter().GetResult();

    private static async Task RunAsync(int megabytes)
    {
        // Four steps up from an output folder such as bench/bin/Release/net10.0 reach the
        // repository root; the server's Release output is used whatever this program was built as.
        var dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "LocalServer", "bin", "Release", "net10.0", "LocalServer.dll"));
        if (!File.Exists(dll)) throw new FileNotFoundException("build the local server first (dotnet build -c Release)", dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        using var server = Process.Start(start)!;
        // Redirected output has to be read, or the server would block once the pipe is full; these
        // lines are dropped.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Uri? endpoint = null;
        while (endpoint == null && await server.StandardOutput.ReadLineAsync() is { } line)
        {
            var at = line.IndexOf("ws://", StringComparison.Ordinal);
            if (at >= 0) endpoint = new Uri(line[at..].Split(' ')[0]);
        }
        if (endpoint == null) throw new InvalidOperationException("the server printed no address");
        _ = Task.Run(async () => { while (await server.StandardOutput.ReadLineAsync() != null) { } });
        Console.WriteLine($"server {server.Id} on {endpoint}; resident {Resident(server.Id)} at start");

        // The flood: pipelined requests for an unknown action, each with a 64 KB field, answers read as they come.
        var frames = (int)((long)megabytes * 1024 * 1024 / FrameBytes);
        // One megabyte makes 16 frames, so 64 give 1024; the long product keeps 2048 from
        // overflowing before the division.
        using (var flood = await ConnectAsync(endpoint))
        {
            var answered = 0;
            // Reads while the loop below sends, so that unread answers don't hold up the flood. An
            // answer split over several receives counts once, at its last part.
            var reader = Task.Run(async () =>
            {
                var buffer = new byte[64 * 1024];
                while (answered < frames)
                {
                    var r = await flood.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    if (r.EndOfMessage) answered++;
                }
            });
            // The 200 characters left out make room for the JSON around the pad, keeping a request
            // just under 64 KB.
            var pad = new string('x', FrameBytes - 200);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
                await flood.SendAsync(Encoding.UTF8.GetBytes(Frame(i + 1, "noSuchAction" + i, pad)), WebSocketMessageType.Text, true, CancellationToken.None);
            await reader;
            Console.WriteLine($"{frames} requests ({megabytes} MB) answered in {watch.ElapsedMilliseconds} ms; server resident {Resident(server.Id)}, "
                + $"peak {Peak(server.Id)}");
        }

        // A socket that asks for large answers and never reads them: its writes block.
        using var stalled = await ConnectAsync(endpoint);
        var asked = 0;
        for (; asked < 2000; asked++)
        {
            // A send still pending after two seconds ends the loop and is not counted in asked.
            var send = stalled.SendAsync(Encoding.UTF8.GetBytes(Frame(asked + 1, "login", "")), WebSocketMessageType.Text, true, CancellationToken.None);
            // The server stopped reading this socket: its answers fill the queue.
            if (await Task.WhenAny(send, Task.Delay(2000)) != send) break;
        }
        Console.WriteLine($"{asked} large answers asked for on a socket that never reads");
        var stop = Stopwatch.StartNew();
        // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
        // delivers SIGTERM; its own run time is part of the figure.
        Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        var ended = server.WaitForExit(TimeSpan.FromSeconds(30));
        Console.WriteLine(ended
            ? $"SIGTERM with a socket that never reads connected ended the server in {stop.ElapsedMilliseconds} ms (status {server.ExitCode})"
            : "the server did not end within 30 s of SIGTERM");
        // Disposing the Process only releases the handle and would leave the server running.
        if (!ended) server.Kill();
    }

    private static async Task<ClientWebSocket> ConnectAsync(Uri endpoint)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        ws.Options.SetRequestHeader("x-client-version", "0.1.0");
        ws.Options.SetRequestHeader("x-client-lang", "en");
        await ws.ConnectAsync(endpoint, CancellationToken.None);
        return ws;
    }

    /// <summary>
    /// Nothing is escaped, so action and pad must hold no quotes, backslashes or control
    /// characters.
    /// </summary>
    private static string Frame(int id, string action, string pad) =>
        "{\"request\":{\"requestID\":" + id + ",\"method\":\"POST\",\"headers\":{},\"fields\":{\"action\":\"" + action
        + "\",\"token\":\"\",\"udid\":\"bench" + id + "\",\"pad\":\"" + pad + "\"}},\"joinRoom\":null,\"leaveRoom\":null}";

    private static string Resident(int pid) => StatusLine(pid, "VmRSS:");

    private static string Peak(int pid) => StatusLine(pid, "VmHWM:");

    /// <summary>
    /// A line such as "VmRSS:  51200 kB" comes back as "51200 kB"; a missing key gives a question
    /// mark.
    /// </summary>
    private static string StatusLine(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal)) return line[key.Length..].Trim();
        return "?";
    }
}
