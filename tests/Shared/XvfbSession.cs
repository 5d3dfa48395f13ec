/*
 * Gives window tests a display and reads back what is drawn on it as pixels. The constructor
 * either borrows the display named by DISPLAY or starts an Xvfb server and blocks until that
 * server has reported its number. Capture then runs ImageMagick's import and convert as child
 * processes against the display and hands the resulting PPM bytes to Screenshot.ReadPpm, whose
 * result answers questions about single pixels and colours. Dispose stops the server only when
 * this session started it.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A display for window tests: the current DISPLAY when set, else a private Xvfb server started for the
/// session and stopped on dispose.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    /// <summary>
    /// Null when the display was borrowed from DISPLAY, which is how Dispose knows to leave that
    /// server running.
    /// </summary>
    private readonly Process? _xvfb;

    public XvfbSession(int width = 1280, int height = 720)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }
        // Without a number Xvfb takes the first free display itself (lock file and socket made atomically, stale
        // locks of dead servers cleared) and writes the number on stdout once it listens: test processes
        // starting servers at the same moment cannot pick the same display.
        var ready = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filled by the stderr callback on another thread while the constructor may be joining it
        // into an exception message, hence a concurrent queue.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var p = new Process
        {
            StartInfo = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            },
            EnableRaisingEvents = true,
        };
        p.OutputDataReceived += (_, e) =>
        {
            // NumberStyles.None takes digits only, so "99" gives ":99", while a blank line or the
            // null at the end of the stream is ignored.
            if (int.TryParse(e.Data?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                ready.TrySetResult(":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        // An early exit completes the same task with null, so the wait below ends at once instead
        // of using up its 30 s. Whichever event comes first wins; TrySetResult ignores the later
        // one.
        p.Exited += (_, _) => ready.TrySetResult(null);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            Stop(p);
            throw new TimeoutException("Xvfb did not report a display within 30 s: " + string.Join(" | ", errors));
        }
        // HasExited also catches a server that reported its number and died right after.
        if (ready.Task.Result is not { } display || p.HasExited)
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb ended without a display: " + string.Join(" | ", errors));
        }
        _xvfb = p;
        Display = display;
    }

    public string Display { get; }

    /// <summary>
    /// Capture needs import in every case, but Xvfb only matters when there is no DISPLAY to
    /// borrow.
    /// </summary>
    public static bool ToolsPresent => OnPath("import") && (OnPath("Xvfb") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Takes a screenshot of the whole display as RGB pixels.</summary>
    public Screenshot Capture(string? savePath = null)
    {
        // A PNG at savePath is kept for the caller, while a temporary one is deleted after
        // reading. The PPM is written beside it under the same name and is deleted either way.
        var png = savePath ?? Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        Run("import", $"-display {Display} -window root {png}");
        var ppm = Path.ChangeExtension(png, ".ppm");
        Run("convert", $"{png} {ppm}");
        try { return Screenshot.ReadPpm(File.ReadAllBytes(ppm)); }
        finally
        {
            File.Delete(ppm);
            if (savePath == null) File.Delete(png);
        }
    }

    private static void Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Reading to the end before waiting keeps the child from blocking on a full stderr pipe,
        // and keeps the text for the failure message.
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{tool} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {args} failed ({p.ExitCode}): {err}");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        Stop(_xvfb);
    }

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL on Unix, which a server cannot handle.
    /// Returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    // SIGTERM lets Xvfb remove its lock file and socket; a killed server leaves them behind for every later search.
    private static void Stop(Process p)
    {
        const int SigTerm = 15;
        try
        {
            // Kill is the fallback, used when the signal could not be sent or the server is still
            // alive 5 s after it.
            if (!p.HasExited && (SendSignal(p.Id, SigTerm) != 0 || !p.WaitForExit(5000))) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>RGB pixels of a screenshot.</summary>
public sealed class Screenshot(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>
    /// Rows run from the top, three bytes a pixel: at width 1280, pixel (2, 1) starts at (1280 + 2)
    /// * 3 = 3846. Keep x below Width, since only the end of the array is checked.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the channels into one int so that equal colours compare equal: (1, 2, 3) becomes
        // 66051.
        for (var i = 0; i + 2 < rgb.Length; i += 3) set.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Share of pixels within a tolerance of the colour.</summary>
    public double Share(byte r, byte g, byte b, int tolerance = 12)
    {
        var n = 0;
        // The tolerance holds for each channel separately and includes its limit: with 12, a red
        // of 42 matches 30 but 43 does not.
        for (var i = 0; i + 2 < rgb.Length; i += 3)
            if (Math.Abs(rgb[i] - r) <= tolerance && Math.Abs(rgb[i + 1] - g) <= tolerance && Math.Abs(rgb[i + 2] - b) <= tolerance) n++;
        return n / (double)(Width * Height);
    }

    public static Screenshot ReadPpm(byte[] data)
    {
        var pos = 0;
        // Each call moves the shared pos forward, so the header fields must be read in file order:
        // magic, width, height, maximum.
        string Token()
        {
            while (pos < data.Length)
            {
                if (data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; }
                else if (char.IsWhiteSpace((char)data[pos])) pos++;
                else break;
            }
            // The loop below stops on the whitespace after the token without consuming it. The
            // header therefore needs exactly one more step before the pixels; skipping all
            // whitespace there could swallow pixel bytes of value 10 or 32.
            var start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new FormatException("not a binary PPM");
        var w = int.Parse(Token());
        var h = int.Parse(Token());
        var max = int.Parse(Token());
        if (max != 255) throw new FormatException("only 8-bit PPM is read");
        pos++; // the single whitespace after the header
        var rgb = new byte[w * h * 3];
        // Throws when the data holds fewer pixels than the header promises; bytes beyond them are
        // ignored.
        Array.Copy(data, pos, rgb, 0, rgb.Length);
        return new Screenshot(w, h, rgb);
    }
}
