using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>The built client started as its own process on a display.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private int _ended; // streams (out, err) that reached their end

    public ClientProcess(string display, string arguments, IDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the client is not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(), // the client must find its assets from anywhere
        };
        psi.Environment["DISPLAY"] = display;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Keeps a line and wakes the waiters; null is the end of a stream.</summary>
    private void Append(string? line)
    {
        lock (_output)
        {
            if (line != null) _output.AppendLine(line);
            else _ended++;
            Monitor.PulseAll(_output);
        }
    }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    /// <summary>Waits until the output holds the text; false when the deadline passes or the process ends first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_output)
        {
            while (!_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = deadline - DateTime.UtcNow;
                // Both streams end when the process does: nothing more can come.
                if (_ended >= 2 || left <= TimeSpan.Zero) return false;
                Monitor.Wait(_output, left);
            }
            return true;
        }
    }

    /// <summary>Sends a signal ("INT", "TERM", "HUP") to the process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-s {name} {_process.Id}") { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
