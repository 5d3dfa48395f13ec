/*
 * Checks how objects are saved to and loaded from JSON files in FileSerializer.storagePath, mostly
 * by looking at the real files and the captured log afterwards. Loading a missing or invalid file
 * gives null, and only the invalid one is logged. SaveOne writes one file and removes the others
 * matching a pattern, but only once the new content has been written. Several tests compare the
 * whole folder listing, so they need a storage folder that starts empty.
 */
using Client.Tests.model;
using tolvApp.core;

namespace Client.Tests.foundation;

public class FileSerializerTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    public sealed class Doc
    {
        /// <summary>
        /// Stored under the key "class", which is a C# keyword; the round trip test checks the key
        /// in the raw file.
        /// </summary>
        public string clazz = "";
        public int n;
    }

    private static string PathOf(string name) => Path.Combine(FileSerializer.storagePath, name);

    [Fact]
    public void LoadOfAMissingFileLogsNothing()
    {
        Assert.Null(new FileSerializer<Doc>().Load("none.data"));
        Assert.Empty(_s.Log);
    }

    /// <summary>
    /// Covers content that does not parse and content that parses to nothing, such as the literal
    /// null. Both must count as invalid.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidFiles() => new()
    {
        { "cut", "{\"n\":"u8.ToArray() },
        { "empty", [] },
        { "zero-filled", new byte[2048] },
        { "whitespace", "  \n "u8.ToArray() },
        { "null", "null"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(InvalidFiles))]
    public void LoadOfAnInvalidFileReturnsNoneAndLogsIt(string kind, byte[] content)
    {
        Directory.CreateDirectory(FileSerializer.storagePath);
        File.WriteAllBytes(PathOf("bad.data"), content);
        Assert.Null(new FileSerializer<Doc>().Load("bad.data"));
        // Exactly one exception line is expected; Assert.True is used so that a failure names the
        // kind of file.
        Assert.True(_s.Lines(Engine.Core.LogSeverity.Exception).Count() == 1, kind);
    }

    [Fact]
    public void SavedObjectsReadBackWithClassKey()
    {
        var fs = new FileSerializer<Doc>();
        fs.Save("doc.data", new Doc { clazz = "x", n = 3 });
        Assert.Contains("\"class\":\"x\"", File.ReadAllText(PathOf("doc.data")));
        var back = fs.Load("doc.data")!;
        Assert.Equal(("x", 3), (back.clazz, back.n));
    }

    [Fact]
    public void SaveOneDeletesMatchesAndLogsThem()
    {
        Directory.CreateDirectory(FileSerializer.storagePath);
        // The sizes pin down how the log rounds: 3000 / 1024 is 2.9 and shows as 2 kb, and 500
        // bytes show as 0 kb, so the fraction is dropped.
        File.WriteAllBytes(PathOf("a-1.data"), new byte[3000]);
        File.WriteAllBytes(PathOf("a-2.data"), new byte[500]);
        File.WriteAllText(PathOf("b-1.data"), "{}");
        var log = new FileSerializer<Doc>().SaveOneCore("a-3.data", "a*.data", new Doc { n = 1 })!;
        Assert.StartsWith("SaveOne(a-3.data, a*.data) - ", log);
        Assert.Contains("a-1.data (2 kb) ", log);
        Assert.Contains("a-2.data (0 kb) ", log);
        // The new a-3.data matches the pattern a*.data too, yet must survive, while b-1.data lies
        // outside it. The names are sorted because GetFiles promises no order.
        Assert.Equal(["a-3.data", "b-1.data"], Directory.GetFiles(FileSerializer.storagePath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void SaveOneOnAFreshFolderLogsNothing()
    {
        // The returned text lists deleted files, so it is null when nothing matched but the new
        // file.
        Assert.Null(new FileSerializer<Doc>().SaveOneCore("a-1.data", "a*.data", new Doc()));
        Assert.True(File.Exists(PathOf("a-1.data")));
        // Saving again under the same name must replace the content and not delete the file as one
        // of its own matches.
        new FileSerializer<Doc>().SaveOne("a-1.data", "a*.data", new Doc { n = 2 });
        Assert.Equal(2, new FileSerializer<Doc>().Load("a-1.data")!.n);
    }

    private sealed class Exploding
    {
        /// <summary>
        /// Throws while the serializer reads the property, so the save fails part way through
        /// producing its content.
        /// </summary>
        public int n => throw new InvalidOperationException("cannot write");
    }

    [Fact]
    public void FailedWriteKeepsTheOldFiles()
    {
        var fs = new FileSerializer<object>();
        fs.Save("a-1.data", new Doc { n = 1 });
        fs.SaveOne("a-2.data", "a*.data", new Exploding());
        Assert.Single(_s.Lines(Engine.Core.LogSeverity.Exception));
        // The old match is still there and no a-2.data or leftover partial file has appeared.
        Assert.Equal(["a-1.data"], Directory.GetFiles(FileSerializer.storagePath).Select(Path.GetFileName));
        Assert.Equal(1, new FileSerializer<Doc>().Load("a-1.data")!.n);

        // Same failure with the target already present: the old content must stay readable, so the
        // target cannot be emptied before serialization succeeds.
        fs.Save("a-1.data", new Exploding());
        Assert.Equal(1, new FileSerializer<Doc>().Load("a-1.data")!.n);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsOneLineNamingItAndNoStackTrace()
    {
        // A file where the storage folder should be: every write fails, as in a read-only or full folder.
        Directory.CreateDirectory(Path.GetDirectoryName(FileSerializer.storagePath)!);
        File.WriteAllText(FileSerializer.storagePath, "");
        new FileSerializer<Doc>().Save("x.data", new Doc());
        new FileSerializer<Doc>().SaveOne("a-1.data", "a*.data", new Doc());
        new FileSerializer<Doc>().SavePrivate("p.data", new Doc());

        Assert.Empty(_s.Lines(Engine.Core.LogSeverity.Exception));
        var errors = _s.Lines(Engine.Core.LogSeverity.Error).ToList();
        // One error line for each of the three save calls above, whichever method made the
        // attempt.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("cannot write " + FileSerializer.storagePath, e));
        Assert.All(errors, e => Assert.DoesNotContain("\n", e));

        // A folder below a plain file cannot be created, which makes the check fail without
        // touching permissions.
        var line = ClientData.WriteProblem(Path.Combine(FileSerializer.storagePath, "inner"));
        Assert.NotNull(line);
        Assert.StartsWith("data folder '" + Path.Combine(FileSerializer.storagePath, "inner") + "' cannot be written (", line);
        Assert.EndsWith("last only until it ends", line);
        Assert.DoesNotContain("\n", line);
        // The parent is a real, writable folder, and null is the answer for no problem.
        Assert.Null(ClientData.WriteProblem(Path.GetDirectoryName(FileSerializer.storagePath)!));
    }

    [Fact]
    public void DeleteRemovesAFile()
    {
        new FileSerializer<Doc>().Save("x.data", new Doc());
        FileSerializer.Delete("x.data");
        // The second call finds no file and must not throw.
        FileSerializer.Delete("x.data");
        Assert.False(File.Exists(PathOf("x.data")));
    }
}
