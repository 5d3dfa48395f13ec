using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Persisted key-value preferences: ints, floats and strings, each value keeping its kind. Kept in one JSON
/// file, read on first use and written atomically. A change is written at the next drain of the main-thread
/// queue (or at once when no runtime runs), so several changes in one frame cost one write. Safe from any
/// thread.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "preferences.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object SharedGate = new();
    private static Preferences? _shared;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private Runtime? _saveQueuedOn;

    public Preferences(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    /// <summary>The app's preferences, in the persistent data folder.</summary>
    public static Preferences Shared
    {
        get
        {
            lock (SharedGate)
                return _shared ??= new Preferences(Path.Combine(DataPaths.PersistentDataPath, DefaultFileName));
        }
    }

    /// <summary>Replaces the shared preferences (a data-folder setting, tests); null makes the next use read the file again.</summary>
    public static void ReplaceShared(Preferences? preferences)
    {
        lock (SharedGate) _shared = preferences;
    }

    public string FilePath { get; }

    /// <summary>When false, changes reach the file only through <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.Count == 0) return;
            _entries.Clear();
            Changed();
        }
    }

    /// <summary>Writes the file when something changed since the last write. A failed write is logged and retried at the next save.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _saveQueuedOn = null;
            if (!_dirty) return;
            try
            {
                AtomicFile.Write(FilePath, WriteJson);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("preferences could not be written to " + FilePath + ": " + e.Message);
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            Changed();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (!AutoSave) return;
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null)
        {
            Save();
            return;
        }
        // A runtime that ended before its drain never ran the save: queue it on the current one.
        if (_saveQueuedOn == runtime) return;
        _saveQueuedOn = runtime;
        runtime.Queue.Post(Save);
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry)) _entries[p.Name] = entry;
                else EngineLog.Warning("preferences: ignoring unreadable value of '" + p.Name + "'");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A damaged file must not stop the app: start empty; the next write replaces it.
            _entries.Clear();
            EngineLog.Error("preferences file " + FilePath + " is unreadable, starting empty: " + e.Message);
        }
    }

    private static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                    entry = new Entry(Kind.Int, i, 0, null);
                    return true;
                case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                    entry = new Entry(Kind.Float, 0, f, null);
                    return true;
                case "float" when p.Value.ValueKind == JsonValueKind.String
                                  && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                    entry = new Entry(Kind.Float, 0, nf, null);
                    return true;
                case "string" when p.Value.ValueKind == JsonValueKind.String:
                    entry = new Entry(Kind.String, 0, 0, p.Value.GetString());
                    return true;
            }
        }
        return false;
    }

    private void WriteJson(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (key, e) in _entries)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.Int); break;
                // JSON has no NaN or infinity: those go as text.
                case Kind.Float when float.IsFinite(e.Float): w.WriteNumber("float", e.Float); break;
                case Kind.Float: w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString("string", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }
}
