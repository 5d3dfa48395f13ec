using System.Globalization;
using System.Text;
using Engine.Storage;
using tolvApp.app;

namespace tolvApp.core;

/// <summary>
/// Keeps GET answers that carry "etag" or "expires" on the device between runs: an index file with one
/// record per stored answer and one JSON file per answer. The table lives in memory; files are written by
/// pool workers, and the lock only ever covers the table and the counter.
/// </summary>
public sealed class SocketHttpCache : ISocketHttpCache
{
    public const string SOCKET_CACHE_FOLDER = "SocketHttpCache";
    public const string CACHE_INDEX = "SocketCache";
    /// <summary>Holds the user id the stored answers belong to.</summary>
    public const string CACHE_ACCOUNT = "SocketCacheAccount";

    private const string Signature = "SC";
    private static readonly TimeSpan MaxAge = TimeSpan.FromDays(7);
    private static readonly UTF8Encoding Utf8 = new(false);

    private ulong lastCacheIdx;
    private readonly Dictionary<string, SocketHttpCacheEntity> cache = new(StringComparer.Ordinal);
    private readonly object cacheLock = new();
    public readonly string cacheFolder;

    private readonly string _appVersion;
    private readonly TimeProvider _time;
    // Appends and rewrites of the index file take turns, so records never interleave.
    private readonly object _indexFileLock = new();
    // Bumped (under cacheLock) when the stored answers are dropped for another account; a write begun
    // before that is thrown away.
    private int _generation;
    private string? _owner;
    private string? _user;
    // File deletions still running; every entry write waits for them, so none removes a new file.
    private Task _maintenance;
    private readonly object _pendingLock = new();
    private readonly List<Task> _pending = new();

    public SocketHttpCache()
        : this(Path.Combine(ClientData.Folder, SOCKET_CACHE_FOLDER), AppInfo.Version, TimeProvider.System)
    {
    }

    internal SocketHttpCache(string cacheFolder, string appVersion, TimeProvider time)
    {
        this.cacheFolder = Path.GetFullPath(cacheFolder);
        _appVersion = appVersion;
        _time = time;
        Directory.CreateDirectory(this.cacheFolder);
        var stale = ReadIndex();
        lock (_indexFileLock) WriteIndex(cache.Values);
        _owner = ReadOwner();
        _maintenance = Track(Task.Run(() => DeleteFiles(stale)));
    }

    /// <summary>The cache of this run, or one that holds nothing when the folder or index cannot be used.</summary>
    public static ISocketHttpCache GetCacheService()
    {
        try
        {
            return new SocketHttpCache();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full folder: one line, and the run goes on without the cache.
            Debug.LogError("answer cache: " + e.Message + "; answers are not kept in this run");
            return new SocketHttpCacheDummy();
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            return new SocketHttpCacheDummy();
        }
    }

    /// <summary>An answer with a body, a usable status other than 304, and "etag" or "expires".</summary>
    public static bool IsCacheable(WriteMessageResponse? answer) =>
        answer != null
        && !string.IsNullOrEmpty(answer.response)
        && answer.statusCode >= 200 && answer.statusCode <= 399 && answer.statusCode != 304
        && answer.headers != null
        && (answer.headers.ContainsKey("etag") || answer.headers.ContainsKey("expires"));

    public SocketHttpCacheEntity? TryGetCacheEntity(SocketHttpCacheable cacheable)
    {
        var identifier = cacheable.GetIdentifier();
        if (string.IsNullOrEmpty(identifier)) return null;
        SocketHttpCacheEntity? entity;
        lock (cacheLock)
        {
            if (_user == null || !cache.TryGetValue(identifier, out entity)) return null;
        }
        if (File.Exists(entity.FilePath)) return entity;
        Debug.LogWarning("SocketHttpCache: file of stored answer " + entity.Name + " is missing, dropped");
        Forget(entity);
        return null;
    }

    public void Store(SocketHttpCacheable cacheable, WriteMessageResponse answer)
    {
        if (!IsCacheable(answer)) return;
        var identifier = cacheable.GetIdentifier();
        if (string.IsNullOrEmpty(identifier)) throw new InvalidOperationException("identifier is empty");
        // The caller keeps using its answer; the worker writes a copy of it.
        var copy = new WriteMessageResponse
        {
            requestID = answer.requestID,
            statusCode = answer.statusCode,
            headers = new Dictionary<string, string>(answer.headers, StringComparer.Ordinal),
            response = answer.response,
        };
        ulong idx;
        int generation;
        Task before;
        lock (cacheLock)
        {
            if (lastCacheIdx == ulong.MaxValue)
            {
                Debug.Log("wrongzor - no entry index left");
                return;
            }
            cache.Remove(identifier);
            idx = ++lastCacheIdx;
            generation = _generation;
            before = _maintenance;
        }
        Track(before.ContinueWith(_ => Write(identifier, idx, generation, copy),
            CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
    }

    public void SetUser(string? userID)
    {
        lock (cacheLock)
        {
            if (string.IsNullOrEmpty(userID))
            {
                _user = null;
                return;
            }
            _user = userID;
            if (userID == _owner) return;
            // Another player's answers must never be served: drop the table now, the files on a worker.
            _owner = userID;
            cache.Clear();
            ++_generation;
            var before = _maintenance;
            _maintenance = Track(before.ContinueWith(_ => ResetFiles(userID),
                CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
        }
    }

    /// <summary>Completes when every pending file write and deletion has finished.</summary>
    internal async Task WhenIdle()
    {
        while (true)
        {
            Task[] pending;
            lock (_pendingLock)
            {
                _pending.RemoveAll(t => t.IsCompleted);
                if (_pending.Count == 0) return;
                pending = _pending.ToArray();
            }
            await Task.WhenAll(pending).ConfigureAwait(false);
        }
    }

    /// <summary>Drops an entity whose file cannot be read, unless a newer answer already replaced it.</summary>
    internal void Forget(SocketHttpCacheEntity entity)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(entity.identifier, out var current) && ReferenceEquals(current, entity))
                cache.Remove(entity.identifier);
        }
    }

    private string IndexPath => Path.Combine(cacheFolder, CACHE_INDEX);
    private string AccountPath => Path.Combine(cacheFolder, CACHE_ACCOUNT);
    private DateTime UtcNow => _time.GetUtcNow().UtcDateTime;

    // ---- start-up ------------------------------------------------------------------------------------

    /// <summary>Fills the table from the index and returns the files no kept entity names.</summary>
    private List<string> ReadIndex()
    {
        var files = ListEntryFiles();
        var now = UtcNow;
        var oldest = now - MaxAge;
        using (var fs = new FileStream(IndexPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read, 4096))
        using (var reader = new BinaryReader(fs, Utf8, leaveOpen: true))
        {
            try
            {
                var first = true;
                var length = fs.Length;
                while (fs.Position < length)
                {
                    if (first)
                    {
                        first = false;
                        var signature = reader.ReadString();
                        if (signature != Signature)
                        {
                            Debug.LogWarning("wrong signature = " + signature + " <> " + Signature);
                            break;
                        }
                        if (reader.ReadString() != _appVersion) break;
                        continue;
                    }
                    var identifier = reader.ReadString();
                    var idx = reader.ReadUInt64();
                    var lastAccess = DateTime.FromBinary(reader.ReadInt64());
                    var etag = reader.ReadString();
                    var expires = DateTime.FromBinary(reader.ReadInt64());
                    if (idx > lastCacheIdx) lastCacheIdx = idx;
                    var keep = lastAccess >= oldest
                        && (expires >= now || expires == DateTime.MinValue || etag.Length > 0)
                        && identifier.Length > 0
                        && files.Contains(SocketHttpCacheEntity.NameOf(idx));
                    if (!keep) continue;
                    if (cache.TryGetValue(identifier, out var known) && known.cacheIdx >= idx) continue;
                    cache[identifier] = new SocketHttpCacheEntity(this, identifier, idx, lastAccess, etag, expires);
                }
            }
            catch (Exception e) when (e is IOException or FormatException or ArgumentException)
            {
                // A record cut short or damaged: nothing after it can be trusted, so start empty.
                Debug.LogWarning("SocketHttpCache: index unreadable, all stored answers dropped - " + e.Message);
                cache.Clear();
            }
        }
        var kept = new HashSet<string>(cache.Values.Select(e => e.Name), StringComparer.Ordinal);
        return files.Where(f => !kept.Contains(f)).ToList();
    }

    private HashSet<string> ListEntryFiles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(cacheFolder))
        {
            var name = Path.GetFileName(path);
            if (name != CACHE_INDEX && name != CACHE_ACCOUNT) names.Add(name);
        }
        return names;
    }

    private string? ReadOwner()
    {
        try
        {
            return File.Exists(AccountPath) ? File.ReadAllText(AccountPath, Utf8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("SocketHttpCache: account file unreadable - " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the index with the header and the given entities; the caller holds the index file lock.</summary>
    private void WriteIndex(IEnumerable<SocketHttpCacheEntity> entities) =>
        AtomicFile.Write(IndexPath, s =>
        {
            using var w = new BinaryWriter(s, Utf8, leaveOpen: true);
            w.Write(Signature);
            w.Write(_appVersion);
            foreach (var e in entities.OrderBy(e => e.cacheIdx)) WriteRecord(w, e);
        });

    private static void WriteRecord(BinaryWriter w, SocketHttpCacheEntity e)
    {
        w.Write(e.identifier);
        w.Write(e.cacheIdx);
        w.Write(e.lastAccess.ToBinary());
        w.Write(e.etag);
        w.Write(e.expires.ToBinary());
    }

    // ---- workers -------------------------------------------------------------------------------------

    private void Write(string identifier, ulong idx, int generation, WriteMessageResponse answer)
    {
        try
        {
            answer.headers.TryGetValue("etag", out var etag);
            answer.headers.TryGetValue("expires", out var expiresText);
            var entity = new SocketHttpCacheEntity(this, identifier, idx, UtcNow, etag ?? "", ParseExpires(expiresText));
            var path = entity.FilePath;
            WriteEntryFile(path, answer);
            bool current;
            lock (_indexFileLock)
            {
                current = Volatile.Read(ref _generation) == generation;
                if (current) AppendRecord(entity);
            }
            if (current)
            {
                lock (cacheLock)
                {
                    current = _generation == generation;
                    // Two writes for one identifier: the later request's answer wins whichever finishes
                    // first; the other file is cleaned up at the next start.
                    if (current && !(cache.TryGetValue(identifier, out var other) && other.cacheIdx > idx))
                        cache[identifier] = entity;
                }
            }
            if (!current) TryDelete(path);
        }
        catch (Exception e)
        {
            Debug.Log("wrongzor - " + e.Message);
        }
    }

    internal static DateTime ParseExpires(string? text) =>
        text != null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToUniversalTime()
            : DateTime.MinValue;

    /// <summary>Writes the entry file whole under a temporary name, then moves it into place; an existing file fails it.</summary>
    private void WriteEntryFile(string path, WriteMessageResponse answer)
    {
        var temp = Path.Combine(cacheFolder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new StreamWriter(fs, Utf8, leaveOpen: true)) JsonHelper.SerializeToStream(w, answer);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Adds one record in a single write; the caller holds the index file lock.</summary>
    private void AppendRecord(SocketHttpCacheEntity entity)
    {
        var record = new MemoryStream();
        using (var w = new BinaryWriter(record, Utf8, leaveOpen: true))
            WriteRecord(w, entity);
        using var fs = new FileStream(IndexPath, FileMode.Append, FileAccess.Write, FileShare.None);
        if (fs.Length == 0)
        {
            // The index went missing during the run: start it again with its header.
            using var w = new BinaryWriter(fs, Utf8, leaveOpen: true);
            w.Write(Signature);
            w.Write(_appVersion);
        }
        fs.Write(record.GetBuffer(), 0, (int)record.Length);
    }

    /// <summary>Empties the index, records the new account and deletes every entry file.</summary>
    private void ResetFiles(string owner)
    {
        try
        {
            // The index goes first: a crash before the account file is written then leaves nothing to serve.
            lock (_indexFileLock) WriteIndex([]);
            AtomicFile.WriteAllText(AccountPath, owner);
            DeleteFiles(ListEntryFiles());
        }
        catch (Exception e)
        {
            Debug.LogWarning("SocketHttpCache: clearing for another account failed - " + e.Message);
        }
    }

    private void DeleteFiles(IEnumerable<string> names)
    {
        foreach (var name in names) TryDelete(Path.Combine(cacheFolder, name));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("SocketHttpCache: could not delete " + Path.GetFileName(path) + " - " + e.Message);
        }
    }

    private Task Track(Task task)
    {
        lock (_pendingLock)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
        return task;
    }
}
