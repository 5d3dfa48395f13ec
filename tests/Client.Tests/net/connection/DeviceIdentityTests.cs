using Client.Tests.TestSupport;
using tolvApp.core;

namespace Client.Tests.net.connection;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public DeviceIdentityTests()
    {
        FileSerializer.ResetStoragePath();
        Directory.CreateDirectory(FileSerializer.storagePath);
    }

    public void Dispose()
    {
        FileSerializer.ResetStoragePath();
        _f.Dispose();
    }

    private static string PathOf(string name) => System.IO.Path.Combine(FileSerializer.storagePath, name);

    private static void Write(string name, string token, string model) => File.WriteAllText(PathOf(name),
        $$"""{"token":"{{token}}","udid":"u1","clientVersion":"1.0","deviceModel":"{{model}}"}""");

    [Theory]
    [InlineData("", "stored")]
    [InlineData("pc-1", "stored")]
    [InlineData("phone-9", "")]
    public void TheStoredTokenIsSentOnlyFromTheDeviceModelItWasStoredOn(string storedModel, string expected)
    {
        Write(DeviceIdentifierStorage.FileName, "stored", storedModel);
        Assert.Equal(expected, DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
    }

    [Fact]
    public void OnlyTheOldFileIsRenamedAndReadWhileBothLeaveTheOldOneAlone()
    {
        Write(DeviceIdentifierStorage.LegacyFileName, "old", "");
        Assert.Equal("old", DeviceIdentifierStorage.TryReadFromFile().token);
        Assert.False(File.Exists(PathOf(DeviceIdentifierStorage.LegacyFileName)));
        Assert.True(File.Exists(PathOf("deviceIdentifier-live.data")));

        Write(DeviceIdentifierStorage.LegacyFileName, "older", "");
        Assert.Equal("old", DeviceIdentifierStorage.TryReadFromFile().token);
        Assert.True(File.Exists(PathOf(DeviceIdentifierStorage.LegacyFileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    public void AMissingOrUnreadableFileGivesAnEmptyIdentity(string content)
    {
        if (content.Length > 0) File.WriteAllText(PathOf(DeviceIdentifierStorage.FileName), content);
        var s = DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(("", "", "", ""), (s.token, s.udid, s.clientVersion, s.deviceModel));
    }

    [Fact]
    public void TheFileIsWrittenOnlyWhenSomethingChangedAndThenForTheOwnerAlone()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.True(device.MaybeUpdate("t1"));
        var path = PathOf(DeviceIdentifierStorage.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("""{"token":"t1","udid":"u1","clientVersion":"1.0","deviceModel":"pc-1"}""", File.ReadAllText(path));

        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.False(DeviceIdentifier.ForTests("u1", "pc-1", "1.0").MaybeUpdate("t1"));
        Assert.Equal(2020, File.GetLastWriteTimeUtc(path).Year);

        Assert.True(DeviceIdentifier.ForTests("u1", "pc-1", "1.1").MaybeUpdate("t1"));
        Assert.Contains("\"clientVersion\":\"1.1\"", File.ReadAllText(path));
    }

    [Fact]
    public void AFileLeftReadableByOthersIsNarrowedWhenRead()
    {
        if (OperatingSystem.IsWindows()) return;
        Write(DeviceIdentifierStorage.FileName, "t", "");
        File.SetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName), (UnixFileMode)0b110_100_100);
        DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName)));
    }

    [Fact]
    public void TheDeviceFactsAreListedInOrderAsTexts()
    {
        var infos = DeviceIdentifier.GetAdditionalDeviceInfos();
        Assert.Equal(["name", "model", "os", "memory", "screen", "gpu", "cpu", "formats"], infos.Keys);
        Assert.Matches(@"^\d+\.\d+$", infos["memory"]);
        Assert.Matches(@"^\d+x\d+@", infos["screen"]);
        Assert.Matches(@"\.\d+$", infos["cpu"]);
    }
}
