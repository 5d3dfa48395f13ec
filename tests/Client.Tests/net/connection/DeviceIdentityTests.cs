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

    private bool Logged(Engine.Core.LogSeverity level, string text) =>
        _f.Log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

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

    private const string Good = """{"token":"acct-1","udid":"u1","clientVersion":"1.0","deviceModel":"pc-1"}""";

    public static TheoryData<string, byte[], bool> DamagedFiles()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(Good);
        var garbled = (byte[])good.Clone();
        for (var i = 3; i < garbled.Length; i += 7) garbled[i] = (byte)(garbled[i] ^ 0x5a);
        var data = new TheoryData<string, byte[], bool>();
        foreach (var withCopy in new[] { true, false })
        {
            data.Add("empty", [], withCopy);
            data.Add("zero-filled", new byte[4096], withCopy);
            data.Add("cut", good[..(good.Length / 2)], withCopy);
            data.Add("garbled", garbled, withCopy);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_an_error_and_the_last_good_copy_is_read_and_written_back(string damage, byte[] content, bool withCopy)
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.True(device.MaybeUpdate("acct-1"));
        // The second write keeps the first file as the copy.
        Assert.True(DeviceIdentifier.ForTests("u1", "pc-1", "1.1").MaybeUpdate("acct-1"));
        if (!withCopy) File.Delete(PathOf(DeviceIdentifierStorage.FileName + ".previous"));
        File.WriteAllBytes(PathOf(DeviceIdentifierStorage.FileName), content);

        var again = DeviceIdentifier.ForTests("u1", "pc-1", "1.1");
        Assert.Equal(withCopy ? "acct-1" : "", again.GetToken());
        var aside = Directory.GetFiles(FileSerializer.storagePath, DeviceIdentifierStorage.FileName + ".damaged-*");
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        Assert.True(Logged(Engine.Core.LogSeverity.Error, "device identity: " + DeviceIdentifierStorage.FileName + " is damaged"), damage);

        // The next login's answer writes the current file again, even with the same token.
        Assert.True(again.MaybeUpdate("acct-1"));
        Assert.Contains("\"token\":\"acct-1\"", File.ReadAllText(PathOf(DeviceIdentifierStorage.FileName)));
        // A second damage finds a name of its own: the first one kept aside is never overwritten.
        File.WriteAllBytes(PathOf(DeviceIdentifierStorage.FileName), content);
        DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(2, Directory.GetFiles(FileSerializer.storagePath, DeviceIdentifierStorage.FileName + ".damaged-*").Length);
    }

    [Fact]
    public void An_answer_without_a_token_keeps_the_stored_one_and_warns()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.True(device.MaybeUpdate("acct-1"));
        Assert.False(device.MaybeUpdate(""));
        Assert.False(device.MaybeUpdate(null!));
        Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
        Assert.True(Logged(Engine.Core.LogSeverity.Warning, "the answer carries no token, the stored one is kept"));
    }

    [Fact]
    public void A_token_that_could_not_be_stored_on_the_first_start_is_kept_in_memory_and_written_at_the_next_chance()
    {
        // A file where the storage folder should be: every write fails, as on a full disk.
        Directory.Delete(FileSerializer.storagePath, recursive: true);
        File.WriteAllText(FileSerializer.storagePath, "");
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.False(device.MaybeUpdate("acct-1"));
        Assert.Equal("acct-1", device.GetToken());
        Assert.True(Logged(Engine.Core.LogSeverity.Error, "the token could not be stored, it is written again at the next login"));
        Assert.False(device.MaybeUpdate("acct-1"));

        File.Delete(FileSerializer.storagePath);
        Assert.True(device.MaybeUpdate("acct-1"));
        Assert.True(Logged(Engine.Core.LogSeverity.Info, "device identity: stored again"));
        Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
        Assert.False(device.MaybeUpdate("acct-1"));
    }

    [Fact]
    public void Deleting_the_identity_removes_its_copy_too()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        device.MaybeUpdate("acct-1");
        device.MaybeUpdate("acct-2");
        device.Delete();
        Assert.Equal("", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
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
