/*
 * Runs the battle stage as a separate process on a virtual display and judges it by the colours in
 * its pictures. The process prints a "phase " line at each moment; the output callback queues the
 * name, and the test thread takes it and captures the screen. Nothing is judged until each phase
 * has its picture and the process has been ended. Share then measures how much of a region passes
 * a colour test, and Mean compares average channel levels.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Gallery.Tests;

[Trait("Category", "Window")]
public class BattleStageWindowTests
{
    /// <summary>
    /// The capture loop ends only when each of these names has a picture, so a name the stage does
    /// not print runs into the timeout.
    /// </summary>
    private static readonly string[] Phases = ["lined-up", "damage", "flash", "dead", "cheer", "left-half"];

    [WindowFact]
    public void TheStageShowsBothPartiesTheirDisplaysTheFlashAndTheLeftHalfFraming()
    {
        using var x = new XvfbSession();
        var dll = Path.Combine(AppContext.BaseDirectory, "BattleStage.dll");
        Assert.True(File.Exists(dll), "the battle stage is not built next to the tests");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --exit-after 60")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.Environment["DISPLAY"] = x.Display;
        var output = new StringBuilder();
        // Hands phase names from the output callback's thread to the test thread, which blocks on
        // it.
        var phases = new BlockingCollection<string>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // Cuts off the six characters of the prefix: "phase flash" queues "flash".
            if (e.Data.StartsWith("phase ", StringComparison.Ordinal)) phases.Add(e.Data[6..]);
        };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var shots = new Dictionary<string, Screenshot>();
        try
        {
            while (shots.Count < Phases.Length)
            {
                // The 40 seconds apply to each take, not to the whole run.
                Assert.True(phases.TryTake(out var phase, TimeSpan.FromSeconds(40)), "the stage did not reach its next moment:\n" + output);
                // Unknown phases are passed over, and a repeated one keeps its first picture.
                if (shots.ContainsKey(phase) || !Phases.Contains(phase)) continue;
                shots[phase] = x.Capture(Path.Combine(ShotFolder.For("battle-stage"), phase + ".png"));
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        var lined = shots["lined-up"];
        Assert.True(Share(lined, IsBlue) > 0.01, "no blue party");
        Assert.True(Share(lined, IsCrimson) > 0.01, "no crimson party");
        Assert.True(lined.Share(1, 141, 82, 30) > 0.001, "no green count sliders");
        Assert.True(Share(shots["damage"], c => c.R > 220 && c.G is > 50 and < 120 && c.B is > 40 and < 110) > 0.00003, "no damage numbers");

        var flash = shots["flash"];
        // Compares two channels of the same picture, so the check holds even though the flash also
        // darkens the screen.
        Assert.True(Mean(flash, c => c.R) > 1.6 * Mean(flash, c => c.G), "the flash is not red");
        Assert.True(Mean(flash, c => c.R + c.G + c.B) < 0.8 * Mean(lined, c => c.R + c.G + c.B), "the flash does not darken");

        var left = shots["left-half"];
        Assert.True(Share(left, IsBlue, 0, 640) > 0.01 && Share(left, IsCrimson, 0, 640) > 0.01, "the parties are not framed into the left half");
        // Below the name plates: the opponent's plate at the top right shows its faction's logo in its colour.
        Assert.True(Share(left, IsBlue, 640, 1280, PlatesBottom) + Share(left, IsCrimson, 640, 1280, PlatesBottom) < 0.002, "figures show in the right half");
    }

    private const int PlatesBottom = 130;

    /// <summary>
    /// Tests differences between channels, not levels: (60, 80, 120) passes with 60 over red and 40
    /// over green, while a grey cannot.
    /// </summary>
    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > c.R + 50 && c.B > c.G + 30;
    private static bool IsCrimson((byte R, byte G, byte B) c) => c.R > c.G + 90 && c.R > c.B + 50;

    /// <summary>
    /// Samples every second pixel both ways. x1 is exclusive, and a negative one means the full
    /// width. On 1280 by 720 that is 230,400 samples, so a share above 0.00003 takes seven hits.
    /// </summary>
    private static double Share(Screenshot s, Func<(byte R, byte G, byte B), bool> test, int x0 = 0, int x1 = -1, int y0 = 0)
    {
        if (x1 < 0) x1 = s.Width;
        long n = 0, all = 0;
        for (var y = y0; y < s.Height; y += 2)
        for (var x = x0; x < x1; x += 2)
        {
            all++;
            if (test(s[x, y])) n++;
        }
        return (double)n / all;
    }

    private static double Mean(Screenshot s, Func<(byte R, byte G, byte B), int> value)
    {
        double sum = 0;
        long n = 0;
        for (var y = 0; y < s.Height; y += 4)
        for (var x = 0; x < s.Width; x += 4) { sum += value(s[x, y]); n++; }
        return sum / n;
    }
}
