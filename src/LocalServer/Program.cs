namespace LocalServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LocalGameServerOptions options;
        try
        {
            options = ServerCommandLine.Parse(args, out var help);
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
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.TrySetResult();
            });
        Console.Out.WriteLine(server.Endpoint);
        Console.Out.Flush();
        await stop.Task;
        return 0;
    }
}
