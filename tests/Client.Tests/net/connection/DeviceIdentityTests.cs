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
    public void The_stored_token_is_sent_only_from_the_device_model_it_was_stored_on(string storedModel, string expected)
    {
        Write(DeviceIdentifierStorage.FileName, "stored", storedModel);
        Assert.Equal(expected, DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
    }

    [Fact]
    public void Only_the_old_file_is_renamed_and_read_while_both_leave_the_old_one_alone()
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
    public void A_missing_or_unreadable_file_gives_an_empty_identity(string content)
    {
        if (content.Length > 0) File.WriteAllText(PathOf(DeviceIdentifierStorage.FileName), content);
        var s = DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(("", "", "", ""), (s.token, s.udid, s.clientVersion, s.deviceModel));
    }

    [Fact]
    public void The_file_is_written_only_when_something_changed_and_then_for_the_owner_alone()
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
    public void A_file_left_readable_by_others_is_narrowed_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        Write(DeviceIdentifierStorage.FileName, "t", "");
        File.SetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName), (UnixFileMode)0b110_100_100);
        DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName)));
    }

    [Fact]
    public void The_device_facts_are_listed_in_order_as_texts()
    {
        var infos = DeviceIdentifier.GetAdditionalDeviceInfos();
        Assert.Equal(["name", "model", "os", "memory", "screen", "gpu", "cpu", "formats"], infos.Keys);
        Assert.Matches(@"^\d+\.\d+$", infos["memory"]);
        Assert.Matches(@"^\d+x\d+@", infos["screen"]);
        Assert.Matches(@"\.\d+$", infos["cpu"]);
    }
}
