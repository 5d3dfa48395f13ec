using System.Globalization;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>
/// What the models need from other parts of the client (locale, utilities, settings store, dialogs, pages,
/// requests, the one-second tick, sprites). Each hook has a plain fallback that logs once that it is not wired;
/// the app replaces them at start-up.
/// </summary>
public static class ModelServices
{
    /// <summary>The two-letter code of the current language.</summary>
    public static Func<string> LanguageCode = () => "en";

    /// <summary>The countdown text of a duration.</summary>
    public static Func<TimeSpan, string> FormatTime = DefaultFormatTime;

    /// <summary>The compact text of a large number.</summary>
    public static Func<double, bool, string> ShortNum = DefaultShortNum;

    /// <summary>Coins that buy the rest of a duration.</summary>
    public static Func<TimeSpan, int> GetCoinsForTime = DefaultCoinsForTime;

    /// <summary>A seeded shuffle of the indexes 0..n-1.</summary>
    public static Func<int, int, int[]> ShuffledIndexes = DefaultShuffle;

    /// <summary>The per-player settings store (integers).</summary>
    public static IUserStore UserStore = new MemoryUserStore();

    /// <summary>The device's total memory in megabytes.</summary>
    public static Func<long> DeviceMemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>Error dialog: message.</summary>
    public static Action<string> DialogError = m => NotWired("Dialog.Error", m);

    /// <summary>Plain dialog: title, text.</summary>
    public static Action<string, string> DialogOk = (t, m) => NotWired("Dialog.Ok", t + ": " + m);

    /// <summary>Opens a full-screen page by its name, with the object it is prepared for (or none).</summary>
    public static Action<string, object?> ShowPage = (p, _) => NotWired("ShowPage", p);

    /// <summary>Runs the request for another player's detailed profile and calls back with it on success.</summary>
    public static Action<int, Action<IUserProfileable>> RunGetUser = (id, _) => NotWired("GetUser", id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs the request that switches a player setting (name, "1" or "0").</summary>
    public static Action<string, string> RunModifyUserSystem = (n, v) => NotWired("ModifyUserSystem", n + "=" + v);

    /// <summary>Subscribes a handler to the app's one-second tick (server time).</summary>
    public static Action<Action<DateTime>> SubscribeTick = _ => NotWired("App.Tick", "NextModelManager");

    /// <summary>Resolves a sprite of a named registry bundle (none when unknown).</summary>
    public static Func<string, string, object?> Sprite = (b, k) => null;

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

    private static readonly HashSet<string> _warned = [];

    private static void NotWired(string what, string detail)
    {
        if (_warned.Add(what)) Debug.LogWarning("ModelServices: " + what + " not wired - dropped (" + detail + ")");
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

    internal static void ResetForTests()
    {
        LanguageCode = () => "en";
        FormatTime = DefaultFormatTime;
        ShortNum = DefaultShortNum;
        GetCoinsForTime = DefaultCoinsForTime;
        ShuffledIndexes = DefaultShuffle;
        UserStore = new MemoryUserStore();
        DeviceMemoryMb = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        DialogError = m => NotWired("Dialog.Error", m);
        DialogOk = (t, m) => NotWired("Dialog.Ok", t + ": " + m);
        ShowPage = (p, _) => NotWired("ShowPage", p);
        RunGetUser = (id, _) => NotWired("GetUser", id.ToString(CultureInfo.InvariantCulture));
        RunModifyUserSystem = (n, v) => NotWired("ModifyUserSystem", n + "=" + v);
        SubscribeTick = _ => NotWired("App.Tick", "NextModelManager");
        Sprite = (b, k) => null;
        _warned.Clear();
    }
}
