/*
 * Starts the gallery on a virtual display, captures the screen until the widgets appear, then lets
 * the process quit by itself and checks its exit code. The colour checks run on the last picture
 * captured, after the process has gone. Output from both streams is gathered under one lock so
 * that a failure message can show it.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Gallery.Tests;

[Trait("Category", "Window")]
public class GalleryWindowTests
{
    [WindowFact]
    public void GalleryDrawsItsWidgets()
    {
        using var x = new XvfbSession();
        var dll = Path.Combine(AppContext.BaseDirectory, "Gallery.dll");
        Assert.True(File.Exists(dll), "the gallery is not built next to the tests");
        // The run is limited by the gallery's own argument, and the test relies on that: it sends
        // no quit command and waits for the exit below.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --exit-after 8")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(), // it must find its fonts from anywhere
        };
        psi.Environment["DISPLAY"] = x.Display;
        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The gallery is drawn once the screen holds its widgets; it quits by itself a few seconds later.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            var shot = x.Capture(Path.Combine(ShotFolder.For("gallery-window"), "gallery.png"));
            // Both conditions are needed: many colours show that widgets are drawn, and the corner
            // pixel shows that the gallery's background is there. Either one missing means another
            // capture.
            while (shot.DistinctColours() <= 200 || Rgb(shot[5, 700]) != (28, 32, 44))
            {
                // Checked on each round, so a crash is reported at once with its output instead of
                // after the full 30 seconds.
                Assert.False(p.HasExited, "the gallery quit early:\n" + output);
                Assert.True(DateTime.UtcNow < deadline, "the gallery did not draw its widgets within 30 s:\n" + output);
                // Writes to the same path again, so the file left behind is the picture the checks
                // below use.
                shot = x.Capture(Path.Combine(ShotFolder.For("gallery-window"), "gallery.png"));
            }
            Assert.True(p.WaitForExit(30_000), "the gallery did not quit by itself");
            // ExitCode can be read only once the process has ended, which the wait above ensures.
            Assert.Equal(0, p.ExitCode);

            Assert.True(shot.DistinctColours() > 200, "too few colours: the screen is blank or text is missing");
            Assert.Equal((28, 32, 44), Rgb(shot[5, 700])); // background in a corner
            Assert.True(shot.Share(58, 66, 92, 6) > 0.05, "no nine-slice panels");
            Assert.True(shot.Share(230, 140, 40, 20) > 0.003, "no accent-coloured widgets");
            Assert.True(shot.Share(255, 255, 255, 40) > 0.002, "no light text");
            Assert.True(shot.Share(240, 200, 80, 25) > 0.0001, "no inline lock sprite");
        }
        finally
        {
            // Matters when an assertion fails while the gallery is still running; after a normal
            // run it has already exited.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Widens the bytes to ints so that a pixel compares directly with a literal such as (28, 32,
    /// 44).
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
