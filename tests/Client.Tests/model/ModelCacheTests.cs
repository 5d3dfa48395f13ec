/*
 * Follows the cache files of the configuration and the texts through writing, skipping, reading
 * back and replacing. A model update raises a Changed event, the app's listeners compare the
 * version with the one recorded as cached, and a file is written in the background when it has
 * risen. The tests therefore install the listeners first, then update and fire, and wait for the
 * queue before they look at the disk. ModelTestSupport gives each test its own data folder.
 */
using tolvApp.app.composition;
using tolvApp.app;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.model;

public class ModelCacheTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    private static string ConFile => Path.Combine(FileSerializer.storagePath, Constants.SERIALIZATION_FILE);
    private static string TextFile => Path.Combine(FileSerializer.storagePath, Localization.FileName);

    [Fact]
    public void CachesAreWrittenWhenTheVersionRisesAndSurviveARestart()
    {
        // With an empty folder only the texts are reported as read; the configuration stays at -1,
        // the value for nothing held.
        Assert.Equal(Models.Types.i18n, ModelCacheWriter.ReadCachedModels());
        Assert.Equal(-1, Models.con?.version ?? -1);
        InstallCacheWriting();

        ModelTestSupport.LoadFixture();
        WaitForWrites();
        Assert.True(File.Exists(ConFile));
        Assert.True(File.Exists(TextFile));

        // The same version again writes nothing.
        var stamp = File.GetLastWriteTimeUtc(ConFile);
        // Moving the time stamp back an hour makes a rewrite visible even if it came within the
        // same tick of the file clock.
        File.SetLastWriteTimeUtc(ConFile, stamp.AddHours(-1));
        Models.TakeOver(ModelTestSupport.ReadBatch(ModelTestSupport.FixtureJson));
        Models.FireUpdated();
        WaitForWrites();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(ConFile));

        // A restart reads both back before any answer arrives.
        Models.ResetForTests();
        Assert.Equal(Models.Types.i18n | Models.Types.con, ModelCacheWriter.ReadCachedModels());
        Assert.Equal(12, Models.con!.version);
        Assert.Equal(1, Models.i18n!.version);
        Assert.Equal("Clubhouse", Models.i18n.Get("building.main.name"));
        Assert.Equal(6, Models.con.battleUnits.Length);
        Assert.Equal(Constants.AvatarItem.Sex.female, Models.con.avatarItems[4].sex);
        Assert.NotEmpty(Models.con.survival!.playerLevels);

        // A higher version replaces the file; the old one is gone.
        InstallCacheWriting();
        // Reinstalling has recorded version 12 as cached, so 13 counts as a rise. The update alone
        // only stores the model; the fire call raises the event that starts the write.
        var newer = ModelTestSupport.ReadBatch(ModelTestSupport.FixtureJson).con!;
        newer.version = 13;
        Constants.MaybeUpdate(newer);
        Constants.FireIfUpdated();
        WaitForWrites();
        Assert.Equal(13, Constants.TryReadFromFile().version);
        Assert.Single(Directory.GetFiles(FileSerializer.storagePath, "constants*.data"));
    }

    /// <summary>
    /// Blocks until the file queue is idle. Wait returns false on a timeout, which fails the test
    /// instead of hanging it.
    /// </summary>
    private static void WaitForWrites() =>
        Assert.True(ClientContext.Current!.FileWrites.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "the cache files were not written within 30 s");

    // What the launch installs: the app's listeners that rewrite a cache file when its version rises.
    private static void InstallCacheWriting()
    {
        ClientComposition.WireCore(ClientContext.Current!);
        // The versions are recorded before the listeners are added, since a listener added while
        // data is held may be called at once and must not take that data for new. Nothing held
        // counts as -1.
        App.RecordCachedVersions(Models.i18n?.version ?? -1, Models.con?.version ?? -1);
        Localization.Changed += App.OnLocalizationChanged;
        Constants.Changed += App.OnConstantsChanged;
    }

    [Fact]
    public void DamagedConfigurationCacheReadsAsEmpty()
    {
        // Nothing has been written yet, so the folder must be made before the broken file can be
        // put there.
        Directory.CreateDirectory(FileSerializer.storagePath);
        File.WriteAllText(ConFile, "{ not json");
        var con = Constants.TryReadFromFile();
        // A parse error does not reach the caller: it is logged once and an empty configuration
        // with version -1 comes back.
        Assert.Equal(-1, con.version);
        Assert.Single(_s.Lines(Engine.Core.LogSeverity.Exception));
    }
}
