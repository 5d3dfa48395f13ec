using System.Text;
using Engine.Backends;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Assets by key: files below <see cref="Root"/> (textures, fonts, sounds, texts, bytes) and objects registered
/// in code (templates, definitions). A key is a path relative to the root with "/" separators; the file's
/// extension may be left out. Loads are queued and finished by the next frame, or at once by
/// <see cref="AssetHandle.WaitForCompletion"/>; an asset already loaded is handed out done. A missing or broken
/// asset logs one error per load and yields the type's placeholder, never an exception. Main thread only.
/// </summary>
public sealed class AssetSystem : IDisposable
{
    private static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif", ".qoi"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3", ".flac"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".xml", ".csv", ".md"];
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly IBackend _backend;
    private readonly Dictionary<(Type, string), AssetEntry> _entries = new();
    private readonly Dictionary<string, (Func<object> Factory, Type Type, string[] Labels)> _registered = new(StringComparer.Ordinal);
    private List<AssetEntry> _queue = new();
    private List<AssetEntry> _batch = new();
    private TextureHandle _placeholderTexture;
    private string _root;
    private bool _disposed;

    public AssetSystem(IBackend backend, string? root = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _root = Path.GetFullPath(root ?? DefaultRoot);
    }

    /// <summary>The <c>assets</c> folder next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder file keys are looked up in.</summary>
    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Loads not yet finished.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Registers an object built in code under a key, with labels for <see cref="LoadAll{T}"/>.</summary>
    public void Register<T>(string key, Func<T> factory, params string[] labels) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(factory);
        if (!_registered.TryAdd(key, (() => factory(), typeof(T), labels ?? [])))
            throw new InvalidOperationException($"asset '{key}' is registered twice");
    }

    /// <summary>Registers a template under a key (its name unless given).</summary>
    public void RegisterTemplate(ITemplate template, string? key = null, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(template);
        Register<ITemplate>(key ?? template.Name, () => template, labels);
    }

    public bool IsRegistered(string key) => _registered.ContainsKey(key);

    /// <summary>Starts a load; the caller owns the handle and gives it back with <see cref="AssetHandle.Release"/>.</summary>
    public AssetHandle<T> Load<T>(string key)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(AssetSystem));
        ArgumentNullException.ThrowIfNull(key);
        var handle = new AssetHandle<T>(this, key);
        if (!_entries.TryGetValue((typeof(T), key), out var entry))
        {
            entry = new AssetEntry(key, typeof(T));
            _entries.Add((typeof(T), key), entry);
            _queue.Add(entry);
        }
        entry.References++;
        handle.Entry = entry;
        if (entry.Loaded) handle.Finish(entry.Succeeded, entry.Error);
        else entry.Pending.Add(handle);
        return handle;
    }

    /// <summary>
    /// Loads every registered asset of type T that carries all the labels; <paramref name="each"/> gets each
    /// asset as it arrives. Each handle holds its asset until released.
    /// </summary>
    public IReadOnlyList<AssetHandle<T>> LoadAll<T>(IReadOnlyCollection<string> labels, Action<T>? each = null)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var keys = new List<string>();
        foreach (var (key, reg) in _registered)
            if (typeof(T).IsAssignableFrom(reg.Type) && labels.All(l => reg.Labels.Contains(l))) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        var handles = new List<AssetHandle<T>>(keys.Count);
        foreach (var key in keys)
        {
            var h = Load<T>(key);
            if (each != null) h.Completed += x => { if (x.Status == AssetStatus.Succeeded) each(x.Result); };
            handles.Add(h);
        }
        return handles;
    }

    /// <summary>How many live handles hold the asset.</summary>
    public int GetReferenceCount<T>(string key) => _entries.TryGetValue((typeof(T), key), out var e) ? e.References : 0;

    public bool IsLoaded<T>(string key) => _entries.TryGetValue((typeof(T), key), out var e) && e.Loaded;

    /// <summary>The magenta and black checker that stands in for a missing texture.</summary>
    public TextureHandle PlaceholderTexture
    {
        get
        {
            if (_placeholderTexture.IsValid) return _placeholderTexture;
            _placeholderTexture = _backend.Graphics.CreateTexture(CheckerSize, CheckerSize, CheckerPixels());
            return _placeholderTexture;
        }
    }

    internal const int CheckerSize = 16;

    /// <summary>Two cells of 8 pixels each way, magenta at the top left.</summary>
    internal static Color[] CheckerPixels()
    {
        const int cell = CheckerSize / 2;
        var pixels = new Color[CheckerSize * CheckerSize];
        for (var y = 0; y < CheckerSize; y++)
            for (var x = 0; x < CheckerSize; x++)
                pixels[y * CheckerSize + x] = ((x / cell) + (y / cell)) % 2 == 0 ? Color.Magenta : Color.Black;
        return pixels;
    }

    /// <summary>Finishes every queued load. Called once per frame by the runtime.</summary>
    internal void Pump()
    {
        // Completion callbacks may start or release loads: new ones are finished in the same pass.
        while (_queue.Count > 0)
        {
            (_queue, _batch) = (_batch, _queue);
            for (var i = 0; i < _batch.Count; i++) LoadEntry(_batch[i]);
            _batch.Clear();
        }
    }

    internal void Complete(AssetHandle handle)
    {
        var entry = handle.Entry;
        if (entry == null) return;
        _queue.Remove(entry);
        LoadEntry(entry);
    }

    private void LoadEntry(AssetEntry entry)
    {
        if (entry.References == 0) return; // every handle was released before the load ran
        if (!entry.Loaded)
        {
            entry.Loaded = true;
            try
            {
                entry.Value = LoadValue(entry.Key, entry.Type, out var ok, out var error);
                entry.Succeeded = ok;
                entry.Error = error;
            }
            catch (Exception e)
            {
                entry.Succeeded = false;
                entry.Error = e;
            }
            if (!entry.Succeeded)
            {
                entry.IsPlaceholder = true;
                entry.Value = Placeholder(entry.Type);
                EngineLog.Error($"asset '{entry.Key}' ({entry.Type.Name}) could not be loaded: {entry.Error?.Message}");
            }
        }
        if (entry.Pending.Count == 0) return;
        var handles = entry.Pending.ToArray();
        entry.Pending.Clear();
        foreach (var h in handles)
            if (h.IsValid) h.Finish(entry.Succeeded, entry.Error);
    }

    private object? LoadValue(string key, Type type, out bool ok, out Exception? error)
    {
        ok = false;
        error = null;
        if (_registered.TryGetValue(key, out var reg))
        {
            if (!type.IsAssignableFrom(reg.Type))
            {
                error = new InvalidCastException($"asset '{key}' is a {reg.Type.Name}, not a {type.Name}");
                return null;
            }
            var value = reg.Factory();
            ok = value != null;
            if (!ok) error = new InvalidOperationException($"the factory of asset '{key}' returned nothing");
            return value;
        }
        var extensions = ExtensionsOf(type);
        if (extensions == null)
        {
            error = new KeyNotFoundException($"no asset of type {type.Name} is registered under '{key}'");
            return null;
        }
        var path = Resolve(key, extensions, out error);
        if (path == null) return null;
        if (type == typeof(TextureHandle))
        {
            var t = _backend.Graphics.LoadTexture(path);
            ok = t.IsValid;
            if (!ok) error = new InvalidDataException($"'{key}' is not a readable image");
            return t;
        }
        if (type == typeof(FontHandle))
        {
            var f = _backend.Graphics.LoadFont(path);
            ok = f.IsValid;
            if (!ok) error = new InvalidDataException($"'{key}' is not a readable font");
            return f;
        }
        if (type == typeof(SoundHandle))
        {
            // Without an audio device every sound is silence; that was reported once when the device failed.
            if (!_backend.Audio.IsAvailable) { ok = true; return default(SoundHandle); }
            var s = _backend.Audio.LoadSound(path);
            ok = s.IsValid;
            if (!ok) error = new InvalidDataException($"'{key}' is not a readable sound");
            return s;
        }
        try
        {
            object value = type == typeof(string) ? Utf8.GetString(SkipBom(File.ReadAllBytes(path))) : File.ReadAllBytes(path);
            ok = true;
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return null;
        }
    }

    private static byte[] SkipBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    private static string[]? ExtensionsOf(Type type)
    {
        if (type == typeof(TextureHandle)) return TextureExtensions;
        if (type == typeof(FontHandle)) return FontExtensions;
        if (type == typeof(SoundHandle)) return SoundExtensions;
        if (type == typeof(string)) return TextExtensions;
        if (type == typeof(byte[])) return [];
        return null;
    }

    /// <summary>The file of a key inside the root. Keys that could leave the root are refused.</summary>
    internal string? Resolve(string key, string[] extensions, out Exception? error)
    {
        error = null;
        if (!IsSafeKey(key))
        {
            error = new ArgumentException($"'{key}' is not a valid asset key");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, key));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            error = new ArgumentException($"'{key}' is not a valid asset key");
            return null;
        }
        if (File.Exists(full)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        error = new FileNotFoundException($"no asset '{key}' in {_root}");
        return null;
    }

    private static bool IsSafeKey(string key)
    {
        if (key.Length == 0 || key[0] == '/' || key.Contains('\\') || key.Contains('\0') || Path.IsPathRooted(key)) return false;
        foreach (var part in key.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private object? Placeholder(Type type)
    {
        if (type == typeof(TextureHandle)) return PlaceholderTexture;
        if (type == typeof(FontHandle)) return default(FontHandle); // the backend's built-in font
        if (type == typeof(SoundHandle)) return default(SoundHandle); // silence
        if (type == typeof(string)) return "";
        if (type == typeof(byte[])) return Array.Empty<byte>();
        return null;
    }

    internal void ReleaseHandle(AssetHandle handle)
    {
        var entry = handle.Entry;
        if (entry == null) return;
        entry.Pending.Remove(handle);
        if (--entry.References > 0) return;
        _entries.Remove((entry.Type, entry.Key));
        _queue.Remove(entry);
        if (entry.Loaded) Unload(entry);
    }

    /// <summary>
    /// Raised with the key and the object of each asset whose last handle was given back, before the object is
    /// dropped: the owner of objects this system does not know how to free (sprites cut from atlases) frees them.
    /// </summary>
    public event Action<string, object?>? Unloaded;

    private void Unload(AssetEntry entry)
    {
        if (entry.IsPlaceholder) return; // placeholders are shared and live as long as the system
        try { Unloaded?.Invoke(entry.Key, entry.Value); }
        catch (Exception e) { EngineLog.Exception(e, $"release handler of asset '{entry.Key}' failed: {e.Message}"); }
        try
        {
            switch (entry.Value)
            {
                case TextureHandle t: _backend.Graphics.UnloadTexture(t); break;
                case FontHandle f when f.IsValid: _backend.Graphics.UnloadFont(f); break;
                case SoundHandle s when s.IsValid: _backend.Audio.UnloadSound(s); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"unloading asset '{entry.Key}' failed: {e.Message}");
        }
        entry.Value = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _entries.Values)
            if (e.Loaded) Unload(e);
        _entries.Clear();
        _queue.Clear();
        if (_placeholderTexture.IsValid) _backend.Graphics.UnloadTexture(_placeholderTexture);
        _placeholderTexture = default;
    }
}
