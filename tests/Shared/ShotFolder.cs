using System.Globalization;
using Xunit.Abstractions;

namespace TestSupport;

/// <summary>
/// Where window tests keep their screenshots: one folder per test run under the temp folder's "window-shots",
/// so two runs at once never write over each other's pictures and a run's pictures stay together.
/// </summary>
public static class ShotFolder
{
    // One stamp per test process; stamps sort by start time, so the newest run is the last folder.
    private static readonly string RunStamp =
        DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    public static string Root => Path.Combine(Path.GetTempPath(), "window-shots");

    /// <summary>The folder of <paramref name="name"/> in this run, made now; its path goes to the test's output.</summary>
    public static string For(string name, ITestOutputHelper? output = null)
    {
        var dir = Path.Combine(Root, RunStamp, name);
        Directory.CreateDirectory(dir);
        output?.WriteLine("screenshots: " + dir);
        return dir;
    }
}
