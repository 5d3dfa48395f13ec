using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using tolvApp.core;

namespace Client.Tests.net.cache;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTime utcNow) : TimeProvider
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public override DateTimeOffset GetUtcNow() => new(UtcNow, TimeSpan.Zero);
}

/// <summary>An action as the cache sees it: only its key.</summary>
public sealed record Cacheable(string Identifier) : SocketHttpCacheable
{
    public string GetIdentifier() => Identifier;
}

/// <summary>A fresh cache folder per test, caches opened over it, and helpers for answers and index bytes.</summary>
public class CacheFixture : IDisposable
{
    public const string Version = "1.2.3";
    public const string User = "42";
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly List<SocketHttpCache> _opened = new();
    // The caches' workers log from the test's run, so each test's log checks hear its own caches only.
    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();

    public CacheFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cache-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public ManualClock Clock { get; } = new(Start);
    public string IndexPath => Path.Combine(Folder, SocketHttpCache.CACHE_INDEX);

    /// <summary>A cache over the folder, as a new run of the app would open it.</summary>
    public SocketHttpCache Open(string version = Version)
    {
        var cache = new SocketHttpCache(Folder, version, Clock);
        _opened.Add(cache);
        return cache;
    }

    /// <summary>Opens a cache, lets its start-up deletions finish and logs the player in.</summary>
    public SocketHttpCache OpenIdle(string? user = User)
    {
        var cache = Open();
        cache.SetUser(user);
        cache.WhenIdle().Wait();
        return cache;
    }

    public static void StoreAndWait(SocketHttpCache cache, string identifier, WriteMessageResponse answer)
    {
        cache.Store(new Cacheable(identifier), answer);
        cache.WhenIdle().Wait();
    }

    public string[] EntryFiles() => Directory.GetFiles(Folder).Select(Path.GetFileName)
        .Where(n => n != SocketHttpCache.CACHE_INDEX && n != SocketHttpCache.CACHE_ACCOUNT)
        .Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Puts an index in place as a run of the player <see cref="User"/> left it.</summary>
    public void WriteIndex(byte[] bytes)
    {
        File.WriteAllBytes(IndexPath, bytes);
        File.WriteAllText(Path.Combine(Folder, SocketHttpCache.CACHE_ACCOUNT), User);
    }

    public void TouchEntryFile(string name) => File.WriteAllText(Path.Combine(Folder, name), "{}");

    public static string Zip(string text)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(ms.ToArray());
    }

    public static WriteMessageResponse Answer(string body, int status = 200, params (string Name, string Value)[] headers)
    {
        var answer = new WriteMessageResponse { requestID = 7, statusCode = status, response = body.Length == 0 ? null : Zip(body) };
        foreach (var (name, value) in headers) answer.headers[name] = value;
        return answer;
    }

    public static WriteMessageResponse WithEtag(string body, string etag = "\"v1\"") => Answer(body, 200, ("etag", etag));

    /// <summary>
    /// Index bytes built by hand, independent of the cache's writer: "SC" and the app version as length-prefixed
    /// UTF-8 strings, then per entry the identifier, the entry index (uint64), the storing time (int64 ticks with
    /// the UTC kind in bit 62), the entity tag and the expiry (int64, 0 for none), all little-endian.
    /// </summary>
    public sealed class IndexBytes
    {
        private readonly List<byte> _bytes = new();

        public IndexBytes(string signature = "SC", string version = Version)
        {
            String(signature);
            String(version);
        }

        public byte[] ToArray() => _bytes.ToArray();

        public IndexBytes Record(string identifier, ulong idx, DateTime lastAccess, string etag, DateTime? expires)
        {
            String(identifier);
            UInt64(idx);
            UInt64(UtcBinary(lastAccess));
            String(etag);
            UInt64(expires is { } e ? UtcBinary(e) : 0);
            return this;
        }

        public IndexBytes Raw(params byte[] bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        public static ulong UtcBinary(DateTime t) => (ulong)t.Ticks | (1UL << 62);

        private void UInt64(ulong v)
        {
            var b = new byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            _bytes.AddRange(b);
        }

        private void String(string s)
        {
            var utf8 = Encoding.UTF8.GetBytes(s);
            var n = (uint)utf8.Length;
            while (n >= 0x80)
            {
                _bytes.Add((byte)(n | 0x80));
                n >>= 7;
            }
            _bytes.Add((byte)n);
            _bytes.AddRange(utf8);
        }
    }

    public virtual void Dispose()
    {
        foreach (var c in _opened) c.WhenIdle().Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        _run.Dispose();
    }
}
