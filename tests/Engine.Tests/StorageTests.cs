/*
 * Checks the code that touches the host system: atomic file writes, the stored device id, parsers
 * for Linux system text, the audio probe, the graphics version test and the rule for app names.
 * Tests that need a disk make their own TempFolder, act on real files inside it and read the
 * result back through System.IO, so they share no state. The parser and probe tests pass the text,
 * or a fake file check, straight in and need no particular machine. Unix file modes are compared
 * only off Windows, where GetUnixFileMode is not supported.
 */
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests;

public class AtomicFileTests
{
    [Fact]
    public void WriteInterruptedBeforeTheRenameLeavesTheOldFileIntact()
    {
        // Disposing the folder at the end of the test also deletes whatever the write left in it.
        using var dir = new TempFolder();
        var path = dir.File("save.json", "{\"old\":true}");
        // The callback fails after part of the new content is written. The exception has to come
        // out of Write, because a swallowed one would tell the caller that the save had worked.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("{\"new\":"u8);
            throw new IOException("disk gone"); // the process dies half way through the bytes
        }));
        Assert.Equal("{\"old\":true}", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path)); // the temporary file went away
    }

    [Fact]
    public void TemporaryFileLeftByACrashDoesNotDisturbTheNextWrite()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.json", "old");
        // The leftover carries the target's own name between the leading dot and the eight hex
        // digits, so it is the kind of file a write to save.json could trip over.
        dir.File(".save.json.deadbeef.tmp", "half");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void StaleTemporaryFilesAreRemovedAndEverythingElseStays()
    {
        using var dir = new TempFolder();
        var old = DateTime.UtcNow.AddHours(-1);
        // The time is set after the content is written, since writing would move it back to now.
        string Aged(string relative)
        {
            var p = dir.File(relative, "x");
            File.SetLastWriteTimeUtc(p, old);
            return p;
        }
        // A name counts as temporary when it has a leading dot, some name, a dot, eight lower-case
        // hex digits and .tmp. The samples sit at three depths, so the search has to go down into
        // subfolders.
        var stale = new[] { Aged(".save.json.deadbeef.tmp"), Aged("data/.deviceIdentifier-live.data.0123abcd.tmp"), Aged("cache/x/.a.00000000.tmp") };
        // Near misses of that pattern: no suffix, upper-case digits, seven digits, no leading dot,
        // a ninth character. The last file matches the pattern but was written just now, so only
        // its age protects it.
        var kept = new[]
        {
            Aged("save.json"), Aged(".hidden"), Aged(".save.json.DEADBEEF.tmp"), Aged(".save.json.deadbee.tmp"), Aged("save.json.deadbeef.tmp"),
            Aged(".save.json.deadbeefx.tmp"), dir.File(".young.json.12345678.tmp", "being written"),
        };

        // One minute lies between the hour-old files and the one just created, so both the name
        // and the age decide.
        var removed = AtomicFile.RemoveStaleTemporaryFiles(dir.Path, TimeSpan.FromMinutes(1));

        // Both sides are sorted because the order in which a folder is listed is not part of the
        // check.
        Assert.Equal(stale.Order(), removed.Order());
        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        // A folder that does not exist gives an empty result and no exception.
        Assert.Empty(AtomicFile.RemoveStaleTemporaryFiles(Path.Combine(dir.Path, "missing"), TimeSpan.Zero));
    }

    [Fact]
    public void WriteCreatesTheFolderAndSetsTheMode()
    {
        using var dir = new TempFolder();
        // Neither a nor b exists yet, so Write has to create two levels before it can place the
        // file.
        var path = Path.Combine(dir.Path, "a", "b", "secret");
        AtomicFile.WriteAllBytes(path, "x"u8, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("x", File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}

public class DeviceInfoTests
{
    [Fact]
    public void DeviceIdIsStableAndKeptOwnerOnly()
    {
        using var dir = new TempFolder();
        var first = DeviceInfo.LoadOrCreateId(dir.Path);
        // The second call finds the file written by the first. Without that file a new id would be
        // made and the comparison would fail.
        var second = DeviceInfo.LoadOrCreateId(dir.Path);
        Assert.Equal(first, second);
        Assert.True(DeviceInfo.IsValidId(first));
        var file = Path.Combine(dir.Path, DeviceInfo.IdFileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A second folder gives a different id, so the id belongs to the folder's file and is not
        // worked out from the machine alone.
        using var elsewhere = new TempFolder();
        Assert.NotEqual(first, DeviceInfo.LoadOrCreateId(elsewhere.Path));
    }

    /// <summary>
    /// The last sample has 32 hex digits but in upper case, and it too is replaced, so the format
    /// check is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void DamagedIdFileIsReplaced(string content)
    {
        using var dir = new TempFolder();
        dir.File(DeviceInfo.IdFileName, content);
        var id = DeviceInfo.LoadOrCreateId(dir.Path);
        Assert.True(DeviceInfo.IsValidId(id));
        // The file must hold exactly the id, without a line end, or this comparison fails.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dir.Path, DeviceInfo.IdFileName)));
    }

    /// <summary>
    /// The value is in kB and the result in whole MB: 16303272 / 1024 = 15921.16, which gives
    /// 15921. A missing line or a value that is not a number gives 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16303272 kB\nMemFree: 1 kB", 15921)]
    [InlineData("MemFree: 1 kB", 0)]
    [InlineData("MemTotal: lots", 0)]
    public void ReadsMemoryFromMeminfo(string text, int mb) => Assert.Equal(mb, DeviceInfo.ParseMemInfo(text));

    /// <summary>
    /// The model name is taken from behind the colon with the blanks trimmed; the Hardware line
    /// serves where there is no model name, and null means neither was found.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nmodel name\t: AMD Ryzen 7 5800X 8-Core Processor\n", "AMD Ryzen 7 5800X 8-Core Processor")]
    [InlineData("processor : 0\nHardware : BCM2835\n", "BCM2835")]
    [InlineData("processor : 0\n", null)]
    public void ReadsProcessorFromCpuinfo(string text, string? name) => Assert.Equal(name, DeviceInfo.ParseCpuInfo(text));

    /// <summary>
    /// Only PRETTY_NAME counts, with its quotes removed. A plain NAME line does not stand in for
    /// it.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("NAME=x\n", null)]
    public void ReadsOsName(string text, string? name) => Assert.Equal(name, DeviceInfo.ParseOsRelease(text));

    [Fact]
    public void HeadlessDeviceReportsWhatItKnows()
    {
        using var f = new EngineFixture(800, 600);
        Assert.Equal(800, DeviceInfo.ScreenWidth);
        Assert.Equal(600, DeviceInfo.ScreenHeight);
        Assert.Equal(96f, DeviceInfo.ScreenDpi);
        Assert.Equal(DeviceInfo.Unknown, DeviceInfo.GraphicsDeviceName); // no window, no GL
        Assert.False(string.IsNullOrEmpty(DeviceInfo.Name));
        Assert.False(string.IsNullOrEmpty(DeviceInfo.OperatingSystem));
        Assert.True(DeviceInfo.ProcessorCount > 0);
    }
}

public class AudioProbeTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", true)]
    public void ReadsTheCardList(string? cards, bool expected) =>
        Assert.Equal(expected, Engine.Backends.Raylib.AudioProbe.HasAlsaCard(cards));

    /// <summary>
    /// The lambda plays the file system, in which the path in existing is the only one present. A
    /// socket under the runtime folder is enough, and so is a configured server address with no
    /// socket at all.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", false)]
    [InlineData("/run/user/1000", null, "", false)]
    [InlineData("/run/user/1000", null, "/run/user/1000/pulse/native", true)]
    [InlineData("/run/user/1000", null, "/run/user/1000/pipewire-0", true)]
    [InlineData(null, "tcp:host", "", true)]
    public void FindsASoundServer(string? runtimeDir, string? pulse, string existing, bool expected) =>
        Assert.Equal(expected, Engine.Backends.Raylib.AudioProbe.HasSoundServer(runtimeDir, pulse, p => p == existing));
}

public class GlVersionTests
{
    /// <summary>
    /// Numbers are compared, not text: as text "10.0" would sort before "4.3". A 4.3 exactly
    /// passes, 3.3 fails on its major number, and text without a version counts as too old.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.3.0 NVIDIA 535.1", true)]
    [InlineData("3.3 (Core Profile) Mesa", false)]
    [InlineData("10.0", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("garbage", false)]
    public void ReadsTheVersionString(string? version, bool atLeast43) =>
        Assert.Equal(atLeast43, Engine.Backends.Raylib.GlInfo.VersionAtLeast(version, 4, 3));
}

public class DataPathsTests
{
    /// <summary>
    /// Both kinds of slash are refused on whatever system the test runs, and so is the parent
    /// folder, since either would lead out of a single folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    public void TheProgramsNameMustBeOneFolderName(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => DataPaths.UseAppName(name));
}
