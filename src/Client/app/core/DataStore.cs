using Engine.Storage;

namespace tolvApp.core;

/// <summary>
/// Small settings kept between runs in the persisted preferences. A store puts its prefix in front of every
/// key: the device scope <see cref="Device"/> and the user scope <see cref="User"/>, one per account.
/// Callers store truth values as the integers 1 and 0 and read true only for 1.
/// </summary>
public class DataStore
{
    private sealed class RunState
    {
        public DataStore? Device;
        public DataStore? User;
    }

    private static RunState S => RunStates.Of<RunState>();

    private readonly string _prefix;

    public DataStore(string prefix)
    {
        _prefix = prefix ?? throw new ArgumentNullException(nameof(prefix));
    }

    /// <summary>The device scope, shared by everybody who plays on the device.</summary>
    public static DataStore Device => S.Device ??= new DataStore(AppPorts.Current.Environment + "_device");

    /// <summary>The scope of the account whose user model the client holds; bound by <see cref="SetUserPrefix"/>.</summary>
    public static DataStore User =>
        S.User ?? throw new InvalidOperationException("the user scope of the DataStore is used before a user model was bound");

    /// <summary>Makes a new user scope; values stored under an earlier prefix stay.</summary>
    public static void SetUserPrefix(string prefix) => S.User = new DataStore(prefix);

    /// <summary>The user scope's prefix for a user id: "live.4711.".</summary>
    internal static string UserPrefixFor(long userId) =>
        AppPorts.Current.Environment + "." + userId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";

    /// <summary>Deletes every preference of the app: both scopes, every account.</summary>
    public static void Flush() => Prefs.DeleteAll();

    private static Preferences Prefs => ClientData.Preferences;

    internal string Prefix => _prefix;

    public bool HasKey(string key) => Prefs.HasKey(_prefix + key);

    public void SetInt(string key, int value) => Prefs.SetInt(_prefix + key, value);
    public int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(_prefix + key, defaultValue);

    public void SetFloat(string key, float value) => Prefs.SetFloat(_prefix + key, value);
    public float GetFloat(string key, float defaultValue = 0f) => Prefs.GetFloat(_prefix + key, defaultValue);

    public void SetString(string key, string? value) => Prefs.SetString(_prefix + key, value ?? "");
    public string GetString(string key, string defaultValue = "") => Prefs.GetString(_prefix + key, defaultValue);

    /// <summary>Stores the elements joined with ";"; a missing sequence stores the empty text.</summary>
    public void SetStrings(string key, IEnumerable<string?>? values) =>
        SetString(key, values == null ? "" : string.Join(";", values));

    /// <summary>The stored list split at ";" without empty elements.</summary>
    public string[] GetStrings(string key) =>
        GetString(key, "").Split(';', StringSplitOptions.RemoveEmptyEntries);

    public void DeleteKey(string key) => Prefs.DeleteKey(_prefix + key);
}
