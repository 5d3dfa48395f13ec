/*
 * Covers what the cache does with the index and entry files it finds when it opens. A test writes
 * index bytes by hand or through a first cache, adds entry files, opens a cache and then compares
 * lookups, the folder's files and the rewritten index. IndexReader decodes the index without the
 * cache's own code, so an error shared by the cache's writing and reading would still show.
 * WriteIndex and TouchEntryFile must run before the cache is opened, because start-up is when
 * records are filtered and leftover files removed.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Tests.app.utilities;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.net.cache;

public class SocketHttpCacheStartupTests : CacheFixture
{
    /// <summary>
    /// Reads index bytes independently of the cache's reader: "SC", the app version, then records of identifier,
    /// entry index, storing time, entity tag and expiry (strings length-prefixed, numbers 64-bit little-endian).
    /// </summary>
    public sealed class IndexReader
    {
        /// <summary>
        /// Reads to the end of the array, with no record count to go by; a record cut short makes a
        /// read throw. The step of 16 passes the entry index just read and the storing time, and
        /// the step of 8 passes the expiry, so neither time is kept.
        /// </summary>
        public IndexReader(byte[] bytes)
        {
            var pos = 0;
            Signature = String(bytes, ref pos);
            Version = String(bytes, ref pos);
            while (pos < bytes.Length)
            {
                var id = String(bytes, ref pos);
                var idx = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(pos));
                pos += 16;
                var etag = String(bytes, ref pos);
                pos += 8;
                Records.Add((id, idx, etag));
            }
        }

        public string Signature { get; }
        public string Version { get; }
        public List<(string Identifier, ulong Idx, string Etag)> Records { get; } = new();

        /// <summary>
        /// Decodes a length in 7-bit groups, lowest first, where a set high bit means another byte
        /// follows, then that many UTF-8 bytes. For 0x98 0x01 the length is 0x18 + (1 &lt;&lt; 7) =
        /// 24 + 128 = 152. Leaves pos just after the text.
        /// </summary>
        private static string String(byte[] b, ref int pos)
        {
            int length = 0, shift = 0;
            byte c;
            do
            {
                c = b[pos++];
                length |= (c & 0x7f) << shift;
                shift += 7;
            } while ((c & 0x80) != 0);
            var s = Encoding.UTF8.GetString(b, pos, length);
            pos += length;
            return s;
        }
    }

    [Fact]
    public void IndexBytesFollowTheLayout()
    {
        var cache = OpenIdle();
        // The prefix has 22 characters, so with 130 digits the identifier is 152 bytes, past the
        // 127 that fit in a single length byte.
        var identifier = "action=getUser&userID=" + new string('9', 130);
        StoreAndWait(cache, identifier, Answer("{}", 200, ("etag", "W/\"é\""), ("expires", "Sun, 01 Mar 2026 14:30:00 GMT")));

        // Bit 62 set over the ticks is how DateTime.ToBinary marks a UTC time. The tag counts 6
        // bytes for 5 characters because é takes two in UTF-8, and the expiry of 14:30 is 150
        // minutes after Start.
        var expected = new byte[]
            {
                0x02, 0x53, 0x43, // "SC"
                0x05, (byte)'1', (byte)'.', (byte)'2', (byte)'.', (byte)'3',
                0x98, 0x01, // 152 bytes of identifier, in two 7-bit groups
            }
            .Concat(Encoding.UTF8.GetBytes(identifier))
            .Concat(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 })
            .Concat(BitConverter.GetBytes(Start.Ticks | (1L << 62)))
            .Concat(new byte[] { 0x06, (byte)'W', (byte)'/', (byte)'"', 0xC3, 0xA9, (byte)'"' })
            .Concat(BitConverter.GetBytes(Start.AddMinutes(150).Ticks | (1L << 62)))
            .ToArray();
        // BitConverter follows the machine's byte order, so the expected bytes are only right on a
        // little-endian one.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(expected, File.ReadAllBytes(IndexPath));
    }

    [Fact]
    public void IndexWrittenByHandIsReadBack()
    {
        var expires = Start.AddDays(1);
        WriteIndex(new IndexBytes().Record("action=getA", 0x1F, Start.AddDays(-1), "", expires).ToArray());
        // Entry files are named by their index in upper-case hex without padding, so 0x1F belongs
        // to file 1F.
        TouchEntryFile("1F");

        var entity = OpenIdle().TryGetCacheEntity(new Cacheable("action=getA"));

        Assert.NotNull(entity);
        Assert.Equal("1F", entity.Name);
        Assert.Equal(Start.AddDays(-1), entity.lastAccess);
        Assert.Equal(expires, entity.expires);
        Assert.Equal("", entity.etag);
    }

    public static TheoryData<string, bool> Records() => new()
    {
        { "fresh, expires ahead", true },
        { "stored 8 days ago, expires ahead", false },
        { "stored 6 days ago, no expiry", true },
        { "expired, no etag", false },
        { "expired, with etag", true },
        { "file missing", false },
        { "empty identifier", false },
    };

    /// <summary>
    /// Builds the record behind a case name. Two cases bracket the age limit: 8 days is too old
    /// even with an expiry 30 days ahead, while 6 days without any expiry is fine. An expired
    /// record survives only with an entity tag, since it can then still be revalidated.
    /// </summary>
    private static (string Id, ulong Idx, DateTime LastAccess, string Etag, DateTime? Expires, bool WithFile) RecordFor(string name) => name switch
    {
        "fresh, expires ahead" => ("action=get1", 3, Start.AddHours(-1), "", Start.AddHours(1), true),
        "stored 8 days ago, expires ahead" => ("action=get1", 3, Start.AddDays(-8), "", Start.AddDays(30), true),
        "stored 6 days ago, no expiry" => ("action=get1", 3, Start.AddDays(-6), "", null, true),
        "expired, no etag" => ("action=get1", 3, Start.AddHours(-3), "", Start.AddHours(-1), true),
        "expired, with etag" => ("action=get1", 3, Start.AddHours(-3), "\"t\"", Start.AddHours(-1), true),
        "file missing" => ("action=get1", 3, Start.AddHours(-1), "\"t\"", null, false),
        "empty identifier" => ("", 3, Start.AddHours(-1), "\"t\"", null, true),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void StartKeepsOnlyUsableRecords(string caseName, bool kept)
    {
        var r = RecordFor(caseName);
        WriteIndex(new IndexBytes().Record(r.Id, r.Idx, r.LastAccess, r.Etag, r.Expires).ToArray());
        if (r.WithFile) TouchEntryFile("3");

        var cache = OpenIdle();

        Assert.Equal(kept, cache.TryGetCacheEntity(new Cacheable("action=get1")) != null);
        // A dropped record must take its entry file along and vanish from the index, not merely
        // stop matching.
        Assert.Equal(kept ? ["3"] : [], EntryFiles());
        Assert.Equal(kept ? 1 : 0, new IndexReader(File.ReadAllBytes(IndexPath)).Records.Count);
        // The counter rises past every record read, kept or not.
        StoreAndWait(cache, "action=getNext", WithEtag("{}"));
        Assert.Equal("4", cache.TryGetCacheEntity(new Cacheable("action=getNext"))!.Name);
    }

    [Fact]
    public void TwoRecordsForOneIdentifierKeepTheHigherIndex()
    {
        // The higher index comes first, so a reader that simply let the last record win would pick
        // 5 and fail here.
        WriteIndex(new IndexBytes()
            .Record("action=getX", 9, Start, "\"b\"", null)
            .Record("action=getX", 5, Start, "\"a\"", null)
            .ToArray());
        TouchEntryFile("5");
        TouchEntryFile("9");
        TouchEntryFile("stray");

        var entity = OpenIdle().TryGetCacheEntity(new Cacheable("action=getX"));

        Assert.Equal("9", entity!.Name);
        Assert.Equal("\"b\"", entity.etag);
        // Files 5 and stray go because no kept record points to them.
        Assert.Equal(["9"], EntryFiles());
        var index = new IndexReader(File.ReadAllBytes(IndexPath));
        Assert.Equal(("SC", Version), (index.Signature, index.Version));
        Assert.Equal([("action=getX", 9UL, "\"b\"")], index.Records);
    }

    /// <summary>
    /// Each row breaks the index in one way. Cutting 5 bytes leaves the second record's 8-byte
    /// expiry incomplete, and the intact first record is lost with it. Length 0x7f promises 127
    /// bytes where one follows; six 0xff bytes never end the length within the five a 32-bit number
    /// may take. In the garbage row the letter n is read as length 110, beyond the 18 bytes left.
    /// Foreign text parses as a 3-byte signature, abc, and so fails on the comparison instead. A
    /// null warning means that no message is checked.
    /// </summary>
    public static TheoryData<string, byte[], string?> Unusable() => new()
    {
        { "other app version", new IndexBytes(version: "1.0.0").Record("action=getA", 1, Start, "t", null).ToArray(), null },
        { "wrong signature", new IndexBytes(signature: "XY").Record("action=getA", 1, Start, "t", null).ToArray(), "wrong signature = XY <> SC" },
        { "record cut short", Cut(new IndexBytes().Record("action=getA", 1, Start, "t", null).Record("action=getB", 2, Start, "t", null).ToArray(), 5), "index unreadable" },
        { "length past the end", new IndexBytes().Record("action=getA", 1, Start, "t", null).Raw(0x7f, 0x41).ToArray(), "index unreadable" },
        { "bad length encoding", new IndexBytes().Raw(0xff, 0xff, 0xff, 0xff, 0xff, 0xff).ToArray(), "index unreadable" },
        { "time out of range", new IndexBytes().Raw(0x01, 0x41, 1, 0, 0, 0, 0, 0, 0, 0).Raw(Enumerable.Repeat((byte)0xff, 7).Append((byte)0x7f).ToArray()).Raw(0, 0, 0, 0, 0, 0, 0, 0, 0).ToArray(), "index unreadable" },
        { "garbage", Encoding.ASCII.GetBytes("not an index at all"), "index unreadable" },
        { "foreign text", Encoding.ASCII.GetBytes("\u0003abcdef"), "wrong signature = abc <> SC" },
    };

    private static byte[] Cut(byte[] b, int n) => b[..^n];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableIndexStartsEmptyAndRemovesItsEntryFiles(string caseName, byte[] index, string? warning)
    {
        WriteIndex(index);
        TouchEntryFile("1");
        TouchEntryFile("2");
        using var log = new LogCapture();

        var cache = OpenIdle();

        Assert.Null(cache.TryGetCacheEntity(new Cacheable("action=getA")));
        Assert.True(EntryFiles().Length == 0, caseName);
        // The index is replaced during start-up, before anything is stored, so the next start
        // meets a valid empty one.
        var rewritten = new IndexReader(File.ReadAllBytes(IndexPath));
        Assert.Equal(("SC", Version), (rewritten.Signature, rewritten.Version));
        Assert.Empty(rewritten.Records);
        if (warning != null) Assert.Contains(log.Lines(LogSeverity.Warning), l => l.StartsWith(warning) || l.Contains(warning));

        // A rejected index must not leave the cache unusable: a store works again and its body can
        // be read back.
        StoreAndWait(cache, "action=getA", WithEtag("{}"));
        Assert.NotNull(cache.TryGetCacheEntity(new Cacheable("action=getA"))!.GetResponse());
    }

    [Fact]
    public void FirstStoreAfterAnEmptyStartIsNotRemovedByTheStartUpCleanUp()
    {
        // Many leftover files of the same names as the new entries will take.
        WriteIndex(new IndexBytes(version: "0.9").ToArray());
        for (var i = 1; i <= 3000; i++) TouchEntryFile(i.ToString("X"));

        // Open is used here rather than OpenIdle, so the stores are issued without first waiting
        // for the start-up work. The rejected index restarts numbering at 1, which makes the new
        // entries take names that are among the 3000 leftovers.
        var cache = Open();
        cache.SetUser(User);
        cache.Store(new Cacheable("action=getA"), WithEtag("{\"new\":1}"));
        cache.Store(new Cacheable("action=getB"), WithEtag("{\"new\":2}"));
        cache.WhenIdle().Wait();

        Assert.Equal("1", cache.TryGetCacheEntity(new Cacheable("action=getA"))!.Name);
        Assert.Equal("{\"new\":2}", cache.TryGetCacheEntity(new Cacheable("action=getB"))!.GetResponse()!.GetDecompressedResponse());
        Assert.Equal(["1", "2"], EntryFiles());
    }

    [Fact]
    public void IndexThatCannotBeOpenedFailsTheConstruction()
    {
        // A directory in the index's place cannot be opened as a file. Unlike unreadable content,
        // which gives an empty cache, this makes the constructor throw.
        Directory.CreateDirectory(IndexPath);
        Assert.ThrowsAny<Exception>(() => new SocketHttpCache(Folder, Version, Clock));
    }
}
