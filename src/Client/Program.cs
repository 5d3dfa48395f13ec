using tolvApp.app.composition;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using tolvApp.app;
using tolvApp.core;

namespace tolvApp;

public static class Program
{
    public static int Main(string[] args)
    {
        tolvApp.core.StartupTrace.Mark("main");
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
        foreach (var w in options.Warnings) Console.Error.WriteLine(w);

        // Before anything reads or writes the data folder (settings, caches, the device file).
        if (options.DataDirectory is { } dir)
        {
            try
            {
                DataPaths.SetPersistentDataPath(Path.GetFullPath(dir));
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Console.Error.WriteLine("cannot use data folder '" + dir + "': " + e.Message);
                return 2;
            }
        }

        // The window opens first: what does not need it runs on workers meanwhile. The collector's hold, then the
        // folder's check (a flushed write, slow on a busy disk). A read-only or full folder: said once, plainly;
        // the game runs all the same.
        var folder = DataPaths.PersistentDataPath;
        var folderChecked = Task.Run(() =>
        {
            CollectionHold.Begin();
            if (ClientData.WriteProblem(folder) is { } unwritable) Console.Error.WriteLine(unwritable);
        });

        using var signals = new QuitOnSignals();
        RaylibBackend backend;
        try
        {
            RaylibBackend.EnsureDisplay();
        }
        catch (NoDisplayException e)
        {
            folderChecked.Wait();
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        // Comes up while the window opens; the store key's first random bytes load the crypto library.
        var parsed = options;
        var keyed = Task.Run(() => ClientHost.WithStoreKey(parsed));
        var localServer = options.Endpoint == null ? ClientHost.StartLocalServer(keyed) : null;
        ClientHost.WarmUp();
        var homeView = HomeViewWarmUp.Start();
        try
        {
            using var _ = tolvApp.core.StartupTrace.Time("window opened");
            backend = new RaylibBackend(options.WindowWidth, options.WindowHeight, "Client " + ClientOptions.AppVersion);
        }
        catch (NoDisplayException e)
        {
            ClientHost.StopLocalServer(localServer);
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }

        options = keyed.GetAwaiter().GetResult();

        // The run ends after the engine: the scenes' components still reach it while they are torn down.
        ClientContext? context = null;
        try
        {
            using (backend)
            using (var runtime = new Runtime(backend))
            {
                signals.Attach(runtime);
                homeView.BeforeRunBegins();
                context = ClientHost.Start(runtime, options, localServer);
                runtime.Run();
            }
        }
        finally
        {
            context?.Dispose();
        }
        return 0;
    }
}
