using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A display for window tests: the current DISPLAY when set, else a private Xvfb server started for the
/// session and stopped on dispose.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbSession(int width = 1280, int height = 720)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }
        for (var n = 140 + Random.Shared.Next(200); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -displayfd: the server writes its number on stdout once it listens, so the wait is on that line.
            var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var p = new Process
            {
                StartInfo = new ProcessStartInfo("Xvfb", $":{n} -displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                },
                EnableRaisingEvents = true,
            };
            p.OutputDataReceived += (_, e) => { if (e.Data?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) ready.TrySetResult(true); };
            p.Exited += (_, _) => ready.TrySetResult(false);
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                throw new TimeoutException($"Xvfb :{n} did not report that it listens within 30 s");
            }
            if (p.HasExited) continue; // lost a race for the number: try the next
            _xvfb = p;
            Display = ":" + n;
            return;
        }
    }

    public string Display { get; }

    public static bool ToolsPresent => OnPath("import") && (OnPath("Xvfb") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Takes a screenshot of the whole display as RGB pixels.</summary>
    public Screenshot Capture(string? savePath = null)
    {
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
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{tool} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {args} failed ({p.ExitCode}): {err}");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>RGB pixels of a screenshot.</summary>
public sealed class Screenshot(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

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
        for (var i = 0; i + 2 < rgb.Length; i += 3) set.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Share of pixels within a tolerance of the colour.</summary>
    public double Share(byte r, byte g, byte b, int tolerance = 12)
    {
        var n = 0;
        for (var i = 0; i + 2 < rgb.Length; i += 3)
            if (Math.Abs(rgb[i] - r) <= tolerance && Math.Abs(rgb[i + 1] - g) <= tolerance && Math.Abs(rgb[i + 2] - b) <= tolerance) n++;
        return n / (double)(Width * Height);
    }

    public static Screenshot ReadPpm(byte[] data)
    {
        var pos = 0;
        string Token()
        {
            while (pos < data.Length)
            {
                if (data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; }
                else if (char.IsWhiteSpace((char)data[pos])) pos++;
                else break;
            }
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
        Array.Copy(data, pos, rgb, 0, rgb.Length);
        return new Screenshot(w, h, rgb);
    }
}
