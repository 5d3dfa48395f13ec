using System.Globalization;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Text;
using tolvApp.battle;

namespace BattleStage;

/// <summary>
/// Opens a window with the battle stage playing in a loop (a rig for looking at the figures, not part of the
/// client). Options: --exit-after SECONDS, --per-side N (default 6), --replay (a battle record replayed on a location stage).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double? exitAfter = null;
        var perSide = 6;
        var replay = args.Contains("--replay");
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--exit-after" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) exitAfter = s;
            if (args[i] == "--per-side" && int.TryParse(args[i + 1], out var n)) perSide = Math.Clamp(n, 1, 60);
        }
        RaylibBackend backend;
        try { backend = new RaylibBackend(1280, 720, "Battle stage"); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        // The models and the clock belong to a client run, which ends after the engine.
        using var context = tolvApp.app.composition.ClientComposition.Compose();
        using (backend)
        using (var runtime = new Runtime(backend))
        {
            runtime.TargetFrameRate = 60;
            var assets = Path.Combine(AppContext.BaseDirectory, "assets");
            FontSet.Default = FontSet.LoadFamily(runtime.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
            StageScript.InstallTexts(assets);
            // The figure definitions the location stage loads from, and the pictures the name plates' logos show.
            tolvApp.resources.ResourceHolder.InitResources(tolvApp.app.composition.ClientComposition.Art(runtime).BuildResourceHolderData());
            if (replay)
            {
                // The figures' club patches take their emblems from the shared emblem textures.
                tolvApp.ui.EmblemTexturesBuilder.Build();
                new Node("replay").AddComponent<ReplayScript>().Begin();
            }
            else
            {
                var rig = new StageRig(perSide, BattleUnitsDef.FactionType.Player, BattleUnitsDef.FactionType.NpcSirens);
                var script = new Node("script").AddComponent<StageScript>();
                script.rig = rig;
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
