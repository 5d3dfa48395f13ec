using Engine.Backends.Raylib;
using Engine.Core;
using tolvApp.app;

namespace tolvApp;

public static class Program
{
    public static int Main(string[] args)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }

        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(options.WindowWidth, options.WindowHeight, "Client " + ClientOptions.AppVersion);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }

        using (backend)
        using (var runtime = new Runtime(backend))
        {
            ClientHost.Start(runtime, options);
            runtime.Run();
        }
        return 0;
    }
}
