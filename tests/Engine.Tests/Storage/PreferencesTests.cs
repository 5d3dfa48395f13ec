/*
 * Checks that preferences saved to a JSON file come back through a new Preferences instance, and
 * how damaged files are read. Each test works in its own temporary folder and collects engine log
 * entries through Record. The constructor changes process-wide log settings and Dispose puts them
 * back. Without a running engine a change reaches the file at once, unless AutoSave is off; with
 * one it waits for the next frame.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// EngineLog is shared by the whole process, so these tests must not run beside others that change
/// it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before it
    /// is switched off.
    /// </summary>
    private readonly bool _stderr = EngineLog.WriteToStandardError;

    public PreferencesTests()
    {
        Directory.CreateDirectory(_dir);
        EngineLog.WriteToStandardError = false;
        EngineLog.MessageLogged += Record;
    }

    private string PrefsPath => Path.Combine(_dir, Preferences.DefaultFileName);

    private void Record(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        // The event is static: left subscribed, it would keep this object alive and go on
        // recording.
        EngineLog.MessageLogged -= Record;
        EngineLog.WriteToStandardError = _stderr;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveANewInstanceWithTheirKinds()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("volume", 5);
        p.SetFloat("zoom", 0.1f);
        // JSON has no number for NaN or infinity, so the store needs a form of its own that it can
        // read back.
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        p.SetString("name", "Zoë \"quoted\";x");
        p.SetString("empty", "");

        var q = new Preferences(PrefsPath);
        Assert.Equal(5, q.GetInt("volume", -1));
        Assert.Equal(0.1f, q.GetFloat("zoom", -1));
        Assert.True(float.IsNaN(q.GetFloat("nan", 0)));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf", 0));
        Assert.Equal("Zoë \"quoted\";x", q.GetString("name", "-"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "-"));
        // A value of another kind reads as the default.
        Assert.Equal(7, q.GetInt("name", 7));
        Assert.Equal("-", q.GetString("volume", "-"));
        Assert.Equal(3, q.GetInt("missing", 3));
    }

    [Fact]
    public void DeletesReachTheFile()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.DeleteKey("a");
        // A new instance reads the file, so this checks the disk and not the memory of p.
        Assert.False(new Preferences(PrefsPath).HasKey("a"));
        Assert.True(new Preferences(PrefsPath).HasKey("b"));
        p.DeleteAll();
        Assert.False(new Preferences(PrefsPath).HasKey("b"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\": {\"int\": 1}, \"b\": {\"str")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void UnreadableFileIsLoggedAndReadAsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var p = new Preferences(PrefsPath);
        // In the cut-off case a is complete before the break, yet it is dropped too: a file that
        // does not parse as a whole counts as empty.
        Assert.False(p.HasKey("a"));
        Assert.Equal(9, p.GetInt("a", 9));
        Assert.Contains(_log, e => e.Level == LogSeverity.Error && e.Message.Contains("unreadable"));

        // The next write replaces the damaged file with a good one.
        p.SetInt("a", 4);
        Assert.Equal(4, new Preferences(PrefsPath).GetInt("a", 0));
    }

    [Fact]
    public void AnUnreadableEntryIsSkippedAndTheOthersKept()
    {
        File.WriteAllText(PrefsPath, "{\"a\": {\"int\": 1}, \"b\": {\"int\": \"x\"}, \"c\": 5, \"d\": {\"string\": \"ok\"}}");
        var p = new Preferences(PrefsPath);
        Assert.Equal(1, p.GetInt("a", 0));
        // b holds text where an int belongs and c is not an object; each is dropped alone, while a
        // file that does not parse loses all its entries.
        Assert.False(p.HasKey("b"));
        Assert.False(p.HasKey("c"));
        Assert.Equal("ok", p.GetString("d", ""));
        Assert.Contains(_log, e => e.Level == LogSeverity.Warning && e.Message.Contains("'b'"));
    }

    [Fact]
    public void WithARuntimeChangesOfAFrameAreWrittenOnceAtTheNextDrain()
    {
        using var f = new EngineFixture();
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        Assert.False(File.Exists(PrefsPath));
        f.Step();
        var q = new Preferences(PrefsPath);
        Assert.Equal(1, q.GetInt("a", 0));
        Assert.Equal(2, q.GetInt("b", 0));
    }

    [Fact]
    public void ManualSaveWritesWhenAutoSaveIsOff()
    {
        var p = new Preferences(PrefsPath) { AutoSave = false };
        p.SetString("k", "v");
        Assert.False(File.Exists(PrefsPath));
        p.Save();
        Assert.Equal("v", new Preferences(PrefsPath).GetString("k", ""));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
