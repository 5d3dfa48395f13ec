/*
 * Keeps integer settings in memory and mirrors them to a text file with one key=value line each,
 * so a second store made on the same path sees what the first one wrote.
 */
using tolvApp.audio;

namespace Client.Tests.app.audio;

/// <summary>Settings kept in a file, read when made and written on every change, like preferences across runs.</summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public FileSettingsStore(string path)
    {
        _path = path;
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
        {
            var eq = line.IndexOf('=');
            // "settings.music=7" gives the key settings.music and the value 7; a line with no "=",
            // or with nothing before it, is skipped.
            if (eq > 0) _values[line[..eq]] = int.Parse(line[(eq + 1)..]);
        }
    }

    public int Writes { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        // Counts each call, even one that repeats the stored value.
        Writes++;
        File.WriteAllLines(_path, _values.Select(kv => kv.Key + "=" + kv.Value));
    }
}
