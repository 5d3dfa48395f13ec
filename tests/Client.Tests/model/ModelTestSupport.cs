using System.Globalization;
using Engine.Core;
using Engine.Storage;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.model;

/// <summary>
/// Puts the models back to nothing held, points the data folder at a fresh temporary folder and records the
/// platform log, for one test.
/// </summary>
public sealed class ModelTestSupport : IDisposable
{
    public static readonly DateTime FixtureNow = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly string DataDir;
    public readonly List<LogEntry> Log = [];
    private readonly Action<LogEntry> _listener;

    public ModelTestSupport()
    {
        _run = Client.Tests.TestSupport.TestRun.Join();
        Models.ResetForTests();
        DataDir = Path.Combine(Path.GetTempPath(), "model-tests-" + Guid.NewGuid().ToString("N"));
        ClientData.UseFolder(DataDir);
        _listener = Client.Tests.TestSupport.RunLog.Own(e => { lock (Log) Log.Add(e); });
        EngineLog.MessageLogged += _listener;
        EngineLog.WriteToStandardError = false;
        SetServerNow(FixtureNow);
        _culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    private readonly CultureInfo _culture;
    private readonly Client.Tests.TestSupport.TestRun _run;

    /// <summary>Sets the server clock so that it reads <paramref name="now"/> (to within the test's run time).</summary>
    public static void SetServerNow(DateTime now) => App.SetServerTimeDelta(now - DateTime.UtcNow);

    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json");

    public static string FixtureJson => File.ReadAllText(FixturePath);

    public static ModelBatch ReadBatch(string json) => JsonHelper.DeserializeWithBinder<ModelBatch>(json, Binder.DEFAULT)!;

    /// <summary>Takes the fixture world over and announces it.</summary>
    public static Models.Types LoadFixture()
    {
        Models.TakeOver(ReadBatch(FixtureJson));
        return Models.FireUpdated();
    }

    public IEnumerable<string> Lines(LogSeverity level) { lock (Log) return Log.Where(l => l.Level == level).Select(l => l.Message).ToList(); }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        EngineLog.MessageLogged -= _listener;
        EngineLog.WriteToStandardError = true;
        App.SetServerTimeDelta(TimeSpan.Zero);
        _run.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
