/*
 * Checks how the device identity is stored: its token, device id, client version and model in one
 * JSON file, with a second copy beside it. DeviceIdentifier decides when to write and which token
 * to give out, and DeviceIdentifierStorage reads the file. Tests work on real files in the storage
 * folder, and a new DeviceIdentifier.ForTests stands for a restart, since it has to read what the
 * previous one left. Damage, failed writes and file permissions are produced directly on disk.
 */
using Client.Tests.TestSupport;
using tolvApp.core;

namespace Client.Tests.net.connection;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly ClientFixture _f = new();

    /// <summary>
    /// Several tests put files into the folder themselves before any code under test runs, so it
    /// has to exist.
    /// </summary>
    public DeviceIdentityTests() => Directory.CreateDirectory(FileSerializer.storagePath);

    public void Dispose() => _f.Dispose();

    private bool Logged(Engine.Core.LogSeverity level, string text) =>
        _f.Log.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private static string PathOf(string name) => System.IO.Path.Combine(FileSerializer.storagePath, name);

    /// <summary>
    /// Writes the JSON by hand, so that a test can set up states the storage code would not
    /// produce. With two dollar signs only double braces insert values, and single ones stay part
    /// of the JSON.
    /// </summary>
    private static void Write(string name, string token, string model) => File.WriteAllText(PathOf(name),
        $$"""{"token":"{{token}}","udid":"u1","clientVersion":"1.0","deviceModel":"{{model}}"}""");

    /// <summary>
    /// The running model is pc-1. A stored token is given out if the model matches or none was
    /// recorded; one from phone-9 is withheld and reads as empty.
    /// </summary>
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
        // The name is spelled out here instead of taken from the constant, so a changed constant
        // would fail: installed clients would no longer find their file.
        Assert.True(File.Exists(PathOf("deviceIdentifier-live.data")));

        // Now both files exist. The current one wins, so the token stays "old" and the legacy file
        // is neither read nor renamed.
        Write(DeviceIdentifierStorage.LegacyFileName, "older", "");
        Assert.Equal("old", DeviceIdentifierStorage.TryReadFromFile().token);
        Assert.True(File.Exists(PathOf(DeviceIdentifierStorage.LegacyFileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    public void AMissingOrUnreadableFileGivesAnEmptyIdentity(string content)
    {
        // Empty content stands for the missing file: nothing is written in that case.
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

        // The file is dated back so that any write would show as a changed year, even if it wrote
        // the same bytes.
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.False(DeviceIdentifier.ForTests("u1", "pc-1", "1.0").MaybeUpdate("t1"));
        Assert.Equal(2020, File.GetLastWriteTimeUtc(path).Year);

        // The token is the same, but the client version alone differs from the file, and that is
        // enough for a write.
        Assert.True(DeviceIdentifier.ForTests("u1", "pc-1", "1.1").MaybeUpdate("t1"));
        Assert.Contains("\"clientVersion\":\"1.1\"", File.ReadAllText(path));
    }

    private const string Good = """{"token":"acct-1","udid":"u1","clientVersion":"1.0","deviceModel":"pc-1"}""";

    /// <summary>How the copy came to be: the first write, or a start-up that found a good file without one (none: no copy).</summary>
    public enum CopyFrom { FirstWrite, StartUp, None }

    /// <summary>
    /// Combines six kinds of damage with three origins of the copy, which gives 18 cases.
    /// </summary>
    public static TheoryData<string, byte[], CopyFrom> DamagedFiles()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(Good);
        // Works on a clone, because the intact bytes are still needed for the "cut" case. XOR with
        // a non-zero value changes each byte it touches, while the length stays the same.
        var garbled = (byte[])good.Clone();
        for (var i = 3; i < garbled.Length; i += 7) garbled[i] = (byte)(garbled[i] ^ 0x5a);
        var data = new TheoryData<string, byte[], CopyFrom>();
        foreach (var copy in Enum.GetValues<CopyFrom>())
        {
            data.Add("empty", [], copy);
            data.Add("zero-filled", new byte[4096], copy);
            data.Add("cut", good[..(good.Length / 2)], copy);
            data.Add("garbled", garbled, copy);
            data.Add("wrong JSON", "[\"acct-1\"]"u8.ToArray(), copy);
            data.Add("missing fields", """{"udid":"u1","clientVersion":"1.0"}"""u8.ToArray(), copy);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideWithAnErrorAndTheLastGoodCopyIsReadAndWrittenBack(string damage, byte[] content, CopyFrom copy)
    {
        var copyPath = PathOf(DeviceIdentifierStorage.FileName + ".previous");
        if (copy == CopyFrom.StartUp)
        {
            // A good file from a version that kept no copy: the next start makes one.
            File.WriteAllText(PathOf(DeviceIdentifierStorage.FileName), Good);
            // Reading the token is what makes the copy in this case; nothing is updated.
            Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
        }
        else
        {
            Assert.True(DeviceIdentifier.ForTests("u1", "pc-1", "1.0").MaybeUpdate("acct-1"));
        }
        Assert.True(File.Exists(copyPath), "no copy after " + copy);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copyPath));
        // The first write has just made a copy, so the case without one has to delete it again.
        if (copy == CopyFrom.None) File.Delete(copyPath);
        File.WriteAllBytes(PathOf(DeviceIdentifierStorage.FileName), content);

        var again = DeviceIdentifier.ForTests("u1", "pc-1", "1.1");
        // With a copy the token survives the damage. Without one the identity starts empty, as on
        // a new device.
        Assert.Equal(copy == CopyFrom.None ? "" : "acct-1", again.GetToken());
        var aside = Directory.GetFiles(FileSerializer.storagePath, DeviceIdentifierStorage.FileName + ".damaged-*");
        // Exactly one file is set aside, and it holds the damaged bytes unchanged.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        Assert.True(Logged(Engine.Core.LogSeverity.Error, "device identity: " + DeviceIdentifierStorage.FileName + " is damaged"), damage);
        // The remaining steps rely on a token recovered from the copy, which this case does not
        // have.
        if (copy == CopyFrom.None) return;

        // The next login's answer writes the current file again, even with the same token.
        Assert.True(again.MaybeUpdate("acct-1"));
        Assert.Contains("\"token\":\"acct-1\"", File.ReadAllText(PathOf(DeviceIdentifierStorage.FileName)));
        // A second damage finds a name of its own: the first one kept aside is never overwritten.
        File.WriteAllBytes(PathOf(DeviceIdentifierStorage.FileName), content);
        Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.1").GetToken());
        Assert.Equal(2, Directory.GetFiles(FileSerializer.storagePath, DeviceIdentifierStorage.FileName + ".damaged-*").Length);
    }

    [Fact]
    public void AnAnswerWithoutATokenKeepsTheStoredOneAndWarns()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.True(device.MaybeUpdate("acct-1"));
        // Empty and null are treated alike: nothing is written, and the false result says so.
        // Overwriting the token here would cost the device its account at the next start.
        Assert.False(device.MaybeUpdate(""));
        Assert.False(device.MaybeUpdate(null!));
        Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
        Assert.True(Logged(Engine.Core.LogSeverity.Warning, "the answer carries no token, the stored one is kept"));
    }

    [Fact]
    public void ANewDeviceWhoseAnswersCarryNoTokenYetHasNothingToWarnAbout()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        // No token is held yet, so an empty one loses nothing, and a warning would only be noise
        // on each new device.
        device.MaybeUpdate("");
        Assert.Equal("", device.GetToken());
        Assert.False(Logged(Engine.Core.LogSeverity.Warning, "the answer carries no token"));
    }

    [Fact]
    public void ATokenThatCouldNotBeStoredOnTheFirstStartIsKeptInMemoryAndWrittenAtTheNextChance()
    {
        // A file where the storage folder should be: every write fails, as on a full disk.
        Directory.Delete(FileSerializer.storagePath, recursive: true);
        File.WriteAllText(FileSerializer.storagePath, "");
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        Assert.False(device.MaybeUpdate("acct-1"));
        Assert.Equal("acct-1", device.GetToken());
        Assert.True(Logged(Engine.Core.LogSeverity.Error, "the token could not be stored, it is written again at the next login"));
        // The token equals the one in memory, yet the write is tried again because the file still
        // lacks it. It fails again, so the result is false.
        Assert.False(device.MaybeUpdate("acct-1"));

        File.Delete(FileSerializer.storagePath);
        // With the blocking file gone the same token is written, and the storage folder comes back
        // with it. The last call below returns false because nothing is pending any more.
        Assert.True(device.MaybeUpdate("acct-1"));
        Assert.True(Logged(Engine.Core.LogSeverity.Info, "device identity: stored again"));
        Assert.Equal("acct-1", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
        Assert.False(device.MaybeUpdate("acct-1"));
    }

    [Fact]
    public void DeletingTheIdentityRemovesItsCopyToo()
    {
        var device = DeviceIdentifier.ForTests("u1", "pc-1", "1.0");
        // Two updates make sure that a copy exists beside the file. If Delete left it there, the
        // next start would bring a token back from it.
        device.MaybeUpdate("acct-1");
        device.MaybeUpdate("acct-2");
        device.Delete();
        Assert.Equal("", DeviceIdentifier.ForTests("u1", "pc-1", "1.0").GetToken());
    }

    [Fact]
    public void AFileLeftReadableByOthersIsNarrowedWhenRead()
    {
        if (OperatingSystem.IsWindows()) return;
        Write(DeviceIdentifierStorage.FileName, "t", "");
        // The bits are rw-r--r--: the owner reads and writes, all others can read.
        File.SetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName), (UnixFileMode)0b110_100_100);
        // Only the side effect matters here: the read itself takes the rights away from the
        // others.
        DeviceIdentifierStorage.TryReadFromFile();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf(DeviceIdentifierStorage.FileName)));
    }

    [Fact]
    public void TheDeviceFactsAreListedInOrderAsTexts()
    {
        var infos = DeviceIdentifier.GetAdditionalDeviceInfos();
        Assert.Equal(["name", "model", "os", "memory", "screen", "gpu", "cpu", "formats"], infos.Keys);
        // The pattern wants a point as the decimal separator, so a number formatted with a comma
        // under another culture would fail. The screen must look like 1920x1080@ with something
        // free to follow, and the processor text must end in a point and digits.
        Assert.Matches(@"^\d+\.\d+$", infos["memory"]);
        Assert.Matches(@"^\d+x\d+@", infos["screen"]);
        Assert.Matches(@"\.\d+$", infos["cpu"]);
    }
}
