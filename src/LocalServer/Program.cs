/*
 * Runs the local game server as a console process: it parses the options, starts the server,
 * prints its endpoint and waits for a stop signal. Help and a normal stop exit with 0, an
 * ArgumentException from parsing with 2.
 */
using System.Runtime.InteropServices;

namespace LocalServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LocalGameServerOptions options;
        try
        {
            options = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var help, out var warnings);
            foreach (var w in warnings) Console.Error.WriteLine(w);
            if (help)
            {
                Console.WriteLine(ServerCommandLine.Usage);
                return 0;
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }

        await using var server = await LocalGameServer.StartAsync(options);
        var stop = new TaskCompletionSource();
        // Ctrl+C, a service manager's stop and a closed terminal all stop the server cleanly.
        var signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, c =>
            {
                // Cancelling the signal's default action keeps the process alive, so Main can
                // resume and dispose the server; TrySetResult lets a repeated signal pass without
                // an exception.
                c.Cancel = true;
                stop.TrySetResult();
            }))
            .ToList();
        Console.Out.WriteLine(server.Endpoint);
        // Flushed so that a program reading this output through a pipe gets the endpoint at once.
        Console.Out.Flush();
        await stop.Task;
        foreach (var s in signals) s.Dispose();
        return 0;
    }
}
