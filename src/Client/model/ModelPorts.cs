using System.Globalization;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>
/// What the models need from other parts of the client (locale, utilities, settings store, dialogs, pages,
/// requests, the one-second tick, sprites).
/// One set per run, filled by the composition root.
/// </summary>
public sealed class ModelPorts : RunPorts<ModelPorts>
{
    /// <summary>The two-letter code of the current language.</summary>
    public Func<string> LanguageCode = null!;

    /// <summary>The countdown text of a duration.</summary>
    public Func<TimeSpan, string> FormatTime = null!;

    /// <summary>The compact text of a large number.</summary>
    public Func<double, bool, string> ShortNum = null!;

    /// <summary>Coins that buy the rest of a duration.</summary>
    public Func<TimeSpan, int> GetCoinsForTime = null!;

    /// <summary>A seeded shuffle of the indexes 0..n-1.</summary>
    public Func<int, int, int[]> ShuffledIndexes = null!;

    /// <summary>The per-player settings store (integers).</summary>
    public IUserStore UserStore = null!;

    /// <summary>The device's total memory in megabytes.</summary>
    public Func<long> DeviceMemoryMb = null!;

    /// <summary>Error dialog: message.</summary>
    public Action<string> DialogError = null!;

    /// <summary>Plain dialog: title, text.</summary>
    public Action<string, string> DialogOk = null!;

    /// <summary>Opens a full-screen page by its name, with the object it is prepared for (or none).</summary>
    public Action<string, object?> ShowPage = null!;

    /// <summary>Runs the request for another player's detailed profile and calls back with it on success.</summary>
    public Action<int, Action<IUserProfileable>> RunGetUser = null!;

    /// <summary>Runs the request that switches a player setting (name, "1" or "0").</summary>
    public Action<string, string> RunModifyUserSystem = null!;

    /// <summary>Subscribes a handler to the app's one-second tick (server time).</summary>
    public Action<Action<DateTime>> SubscribeTick = null!;

    /// <summary>Resolves a sprite of a named registry bundle (none when unknown).</summary>
    public Func<string, string, object?> Sprite = null!;

    public interface IUserStore
    {
        int GetInt(string key, int defaultValue);
        void SetInt(string key, int value);
        void DeleteKey(string key);
    }

    public sealed class MemoryUserStore : IUserStore
    {
        public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
        public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => values[key] = value;
        public void DeleteKey(string key) => values.Remove(key);
    }


    internal static string DefaultFormatTime(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return "00m 00s";
        if (t.TotalDays >= 100) return ((int)t.TotalDays).ToString(CultureInfo.InvariantCulture) + "d";
        if (t.TotalDays >= 1) return $"{(int)t.TotalDays:00}d {t.Hours:00}h";
        if (t.TotalHours >= 1) return $"{(int)t.TotalHours:00}h {t.Minutes:00}m";
        return $"{t.Minutes:00}m {t.Seconds:00}s";
    }

    internal static string DefaultShortNum(double n, bool signed)
    {
        var sign = signed && n > 0 ? "+" : "";
        var a = Math.Abs(n);
        string body;
        if (a < 1000) body = ((long)Math.Truncate(n)).ToString(CultureInfo.CurrentCulture);
        else
        {
            var (div, suffix) = a >= 1_000_000_000 ? (1e9, "B") : a >= 1_000_000 ? (1e6, "M") : (1e3, "K");
            var v = n / div;
            var av = Math.Abs(v);
            var digits = av >= 100 ? 0 : av >= 10 ? 1 : 2;
            var f = Math.Pow(10, digits);
            body = (Math.Truncate(v * f) / f).ToString("F" + digits, CultureInfo.CurrentCulture) + suffix;
        }
        return sign + body;
    }

    internal static int DefaultCoinsForTime(TimeSpan t) => t <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(t.TotalHours * 12);

    internal static int[] DefaultShuffle(int n, int seed)
    {
        var a = Enumerable.Range(0, n).ToArray();
        var r = new Random(seed);
        for (var i = 0; i < n - 1; i++)
        {
            var j = r.Next(i, n);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a;
    }
}
