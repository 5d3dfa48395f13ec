using Engine.Promises;
using Newtonsoft.Json.Linq;
using tolvApp.app.services;
using tolvApp.app.services.desktop;

namespace Client.Tests.app.services;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public DesktopServicesTests()
    {
        PlatformServices.Analytics = new DesktopAnalyticsService();
        PlatformServices.Push = new DesktopPushMessagingService();
        PlatformServices.Attribution = new DesktopAttributionService();
        PlatformServices.Games = new DesktopGamesService();
        PlatformServices.Review = new DesktopReviewService();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Parses every line as a JSON object of its own. A missing file or a broken line throws, so
    /// calling this also proves that the service wrote its log.
    /// </summary>
    private List<JObject> Lines(string service)
    {
        var path = Path.Combine(_f.DataFolder, "services", service + ".log");
        return File.ReadAllLines(path).Select(JObject.Parse).ToList();
    }

    [Fact]
    public void AFullFileLeftReadableByAnOlderVersionIsOwnerOnlyOnceItMadeWay()
    {
        // Unix file modes are not supported on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        var log = new ServiceLog("analytics");
        Directory.CreateDirectory(Path.GetDirectoryName(log.FilePath)!);
        // One byte per character puts the file exactly at the limit, so the next write has to move
        // it aside before adding its own record.
        File.WriteAllText(log.FilePath, new string('o', (int)ServiceLog.MaxFileBytes));
        // The bits are rw-r--r--. Owner-only modes afterwards can therefore only come from the log
        // tightening a file that already existed.
        File.SetUnixFileMode(log.FilePath, (UnixFileMode)0b110_100_100);
        log.Write("earn");
        Assert.Equal(ServiceLog.MaxFileBytes, new FileInfo(log.FilePath + ".1").Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath + ".1"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDesktopStartRecordsWhatWouldBeSentAndKeepsTheClientGoing(bool ads)
    {
        _f.User = new FakeUser { userID = 7, partnerID = 3, coin = 50, ads = ads };
        ServiceStartup.DoConnectionDependingStuff(true);
        PlayPlatformHelper.Init();
        AnalyticsHelper.FireTutorialComplete();
        AttributionHelper.FirePurchase(4.99f, "EUR", "coins_500");
        var credentials = (Promise<string>)PlayPlatformHelper.ConnectPlatform();

        Assert.Equal(PromiseState.Resolved, AnalyticsHelper.InitializedPromise.CurState);
        Assert.Equal(PromiseState.Resolved, AttributionHelper.InitializedPromise.CurState);
        Assert.Equal("", credentials.Value);

        var analytics = Lines("analytics");
        Assert.Equal(
            ["setAnalyticsCollectionEnabled", "setUserProperty", "logEvent", "setUserProperty", "setUserProperty", "logEvent"],
            analytics.Select(l => (string)l["op"]!));
        // The first record must be the collection switch, because the later records depend on the
        // user's choice. Index 3 is the second user property and carries the coin count of 50 as
        // text.
        Assert.Equal(ads, (bool)analytics[0]["enabled"]!);
        Assert.Equal("tutorial_complete", (string)analytics[^1]["name"]!);
        if (ads) Assert.Equal("50", (string)analytics[3]["value"]!);
        else Assert.All(analytics.Skip(1), l => Assert.False((bool)l["collected"]!)); // refused: names only, no values

        var purchase = Lines("attribution").Single(l => (string)l["op"]! == "logPurchase");
        Assert.Equal("coins_500", (string)purchase["parameters"]!["packagename"]!);
        // Init causes the activation and ConnectPlatform the authentication. That sign-in yields
        // no credentials, hence the empty string above.
        Assert.Equal(["activate", "authenticate"], Lines("games").Select(l => (string)l["op"]!));
        Assert.DoesNotContain(_f.Warnings, w => w.Contains("service log"));
    }

    [Fact]
    public async Task TheDesktopHasNoPushTokenToHandOut()
    {
        Assert.Equal("", await PlatformServices.Push.GetTokenAsync());
        Assert.False((bool)Lines("push").Single()["hasToken"]!);
    }

    [Fact]
    public void AnUnwritableLogIsReportedOnceAndNeverThrown()
    {
        // A file where the folder should be makes every append fail.
        File.WriteAllText(Path.Combine(_f.DataFolder, "services"), "");
        var log = new ServiceLog("analytics");
        // Both writes fail, but only the first may warn, so a long run with a blocked folder does
        // not flood the log.
        log.Write("one");
        log.Write("two");
        Assert.Single(_f.Warnings, w => w.StartsWith("cannot write the analytics service log", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordsAreTheOwnersAloneAndAFullFileMakesWayForANewOne()
    {
        var log = new ServiceLog("analytics");
        var folder = Path.GetDirectoryName(log.FilePath)!;
        Directory.CreateDirectory(folder);
        // Serves as a marker: finding this record at the start of ".1" later proves that the old
        // file was moved whole and not rewritten.
        File.WriteAllText(log.FilePath, "{\"op\":\"old\"}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(log.FilePath, (UnixFileMode)0b110_100_100);
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }
        var pad = new string('p', 10_000);
        var lines = 0;
        // Each record is slightly over 10,000 bytes. The cap of 1000 writes turns a file that
        // never rolls over into a failure, not an endless loop.
        while (!File.Exists(log.FilePath + ".1"))
        {
            log.Write("earn", ("pad", pad));
            Assert.True(++lines < 1000, "the file never made way");
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath + ".1"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        // The file is moved before a record would push it past the limit, so it ends less than
        // about one record short of it. The 20,000 bytes leave room for that.
        Assert.InRange(new FileInfo(log.FilePath + ".1").Length, ServiceLog.MaxFileBytes - 20_000, ServiceLog.MaxFileBytes);
        Assert.StartsWith("{\"op\":\"old\"}", File.ReadAllText(log.FilePath + ".1"));
        // The write that caused the move is the only one in the new file.
        Assert.Single(File.ReadAllLines(log.FilePath));

        // However long the run, two files at most.
        for (var i = 0; i < 250; i++) log.Write("earn", ("pad", pad));
        Assert.Equal(2, Directory.GetFiles(folder, "analytics.log*").Length);
        Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, ServiceLog.MaxFileBytes));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived type would fail these cases too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void AServiceNameCannotLeaveTheServicesFolder(string name) =>
        Assert.Throws<ArgumentException>(() => new ServiceLog(name));
}
