using System.Diagnostics;
using System.Globalization;

namespace tolvApp.core;

/// <summary>
/// Times the start path when the environment variable <c>CLIENT_STARTUP_TRACE</c> is set (to anything but 0):
/// each span prints to the console when it ends, with its start since process start and its length in ms.
/// Off, a span costs one branch.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "CLIENT_STARTUP_TRACE";

    // Read once: the trace is on or off for the whole process.
    public static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";

    private static readonly long ProcessStartTicks = On ? StartTicks() : 0;

    public static Span Time(string what) => On ? new Span(what, Stopwatch.GetTimestamp()) : default;

    /// <summary>Prints a moment, without a length.</summary>
    public static void Mark(string what)
    {
        if (On) Write(what, Stopwatch.GetTimestamp(), null);
    }

    public readonly struct Span(string? what, long start) : IDisposable
    {
        public void Dispose()
        {
            if (what != null) Write(what, start, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static void Write(string what, long at, double? ms)
    {
        var since = (at - ProcessStartTicks) * 1000.0 / Stopwatch.Frequency;
        var line = "[trace] " + since.ToString("F0", CultureInfo.InvariantCulture).PadLeft(6) + " ms "
            + (ms is { } m ? ("+" + m.ToString("F1", CultureInfo.InvariantCulture)).PadLeft(7) + " " : new string(' ', 8))
            + what + (Environment.CurrentManagedThreadId == MainThread
                // What the main thread compiled itself so far: the start-up's code should reach it compiled.
                ? " [jit " + System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true).ToString(CultureInfo.InvariantCulture) + " methods, "
                    + System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms]"
                : " (thread " + Environment.CurrentManagedThreadId + ")");
        Console.WriteLine(line);
    }

    // The thread the type was first touched on: the main thread, since Main marks first.
    private static readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>The process start on the stopwatch's clock.</summary>
    private static long StartTicks()
    {
        var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
        return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }
}
