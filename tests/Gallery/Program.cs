using System.Globalization;
using Engine.Backends.Raylib;
using Engine.Core;

namespace Gallery;

/// <summary>
/// Opens a window with the widget gallery, one screen per widget family, switched by the tabs at the top right.
/// Options: --screen NAME (toolkit, scroll, lists, listbox, dragdrop, panels, logos), --report (prints "ready NAME"
/// when a screen is up and what the lists show as it changes), --exit-after SECONDS, --survival (the Survival
/// sandbox instead, with --enemies N and --no-damage-numbers), --survival-run (a daily run's scenes, with
/// --no-level-up, --destroy or --collect for the day's objective, and --showcase for two abilities and power-ups),
/// --survival-intro (the intro's Survival level).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double? exitAfter = null;
        var screen = "toolkit";
        var report = false;
        var enemies = 50;
        var survivalIntro = args.Contains("--survival-intro");
        var survivalRun = args.Contains("--survival-run") || survivalIntro;
        var survival = args.Contains("--survival") || survivalRun;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exit-after" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) exitAfter = s;
            if (args[i] == "--screen" && i + 1 < args.Length) screen = args[i + 1];
            if (args[i] == "--report") report = true;
            if (args[i] == "--enemies" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) enemies = n;
        }
        if (!GalleryTabs.Names.Contains(screen))
        {
            Console.Error.WriteLine($"unknown screen '{screen}'; the screens are {string.Join(", ", GalleryTabs.Names)}");
            return 2;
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
            // A daily run needs a client run for its popup blocker and requests.
            using var runForSurvival = survivalRun ? tolvApp.app.composition.ClientComposition.Compose() : null;
            using var session = survivalIntro ? SurvivalIntroScreen.Build() : survivalRun ? SurvivalRunScreen.Build(args.Contains("--no-level-up") ? 1e6f : 6, args.Contains("--destroy") ? 0 : args.Contains("--collect") ? 2 : 1, args.Contains("--showcase")) : survival ? SurvivalScreen.Build(enemies, !args.Contains("--no-damage-numbers")) : null;
            // The logos read the models (rank icons): the gallery is one client run with nothing connected.
            using var run = survival ? null : tolvApp.app.composition.ClientComposition.Compose();
            if (!survival)
            {
                GalleryScreen.Init(runtime, Path.Combine(AppContext.BaseDirectory, "assets"));
                new GalleryTabs(runtime, report).Show(screen);
            }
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
