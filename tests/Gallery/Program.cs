using System.Globalization;
using Engine.Backends.Raylib;
using Engine.Core;

namespace Gallery;

/// <summary>Opens a window with every widget of the UI toolkit. Options: --exit-after SECONDS, --survival (the Survival sandbox instead).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double? exitAfter = null;
        var survival = args.Contains("--survival");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exit-after" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) exitAfter = s;
        }
        RaylibBackend backend;
        try { backend = new RaylibBackend(1280, 720, "Widget gallery"); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        using (backend)
        using (var runtime = new Runtime(backend))
        {
            runtime.TargetFrameRate = 60;
            using var session = survival ? SurvivalScreen.Build() : null;
            if (!survival) GalleryScreen.Build(runtime, Path.Combine(AppContext.BaseDirectory, "assets"));
            if (exitAfter is { } seconds) runtime.Routines.Start(QuitAfter(runtime, seconds));
            runtime.Run();
        }
        return 0;
    }

    private static System.Collections.IEnumerator QuitAfter(Runtime runtime, double seconds)
    {
        yield return new Engine.Routines.WaitForSecondsRealtime((float)seconds);
        runtime.Quit();
    }
}
