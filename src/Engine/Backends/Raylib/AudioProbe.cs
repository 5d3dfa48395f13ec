namespace Engine.Backends.Raylib;

/// <summary>Whether the system offers any sound output at all (a sound card, or a PulseAudio or PipeWire server).</summary>
internal static class AudioProbe
{
    public static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return HasAlsaCard(Read("/proc/asound/cards")) || HasSoundServer(
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
            Environment.GetEnvironmentVariable("PULSE_SERVER"),
            File.Exists);
    }

    /// <summary>True when the card list names at least one card.</summary>
    internal static bool HasAlsaCard(string? cards)
    {
        if (string.IsNullOrWhiteSpace(cards)) return false;
        return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    internal static bool HasSoundServer(string? runtimeDir, string? pulseServer, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        if (string.IsNullOrEmpty(runtimeDir)) return false;
        return exists(Path.Combine(runtimeDir, "pulse", "native")) || exists(Path.Combine(runtimeDir, "pipewire-0"));
    }

    private static string? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
