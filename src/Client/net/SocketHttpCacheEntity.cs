using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace tolvApp.core;

/// <summary>One stored answer: its index (which names its file), when it was stored, and its validators.</summary>
public sealed class SocketHttpCacheEntity
{
    public readonly SocketHttpCache cache;
    public readonly ulong cacheIdx;
    public readonly DateTime lastAccess;
    public readonly string etag;
    public readonly DateTime expires;

    /// <summary>The request identifier it answers.</summary>
    internal readonly string identifier;

    internal SocketHttpCacheEntity(SocketHttpCache cache, string identifier, ulong cacheIdx, DateTime lastAccess, string etag, DateTime expires)
    {
        this.cache = cache;
        this.identifier = identifier;
        this.cacheIdx = cacheIdx;
        this.lastAccess = lastAccess;
        this.etag = etag;
        this.expires = expires;
    }

    /// <summary>The file name: the index in upper-case hexadecimal without leading zeros.</summary>
    public string Name => NameOf(cacheIdx);

    internal static string NameOf(ulong idx) => idx.ToString("X", CultureInfo.InvariantCulture);

    internal string FilePath => Path.Combine(cache.cacheFolder, Name);

    /// <summary>
    /// Reads the stored answer. A file that has gone missing or cannot be read is a miss: the entity is
    /// dropped from the cache and none is returned.
    /// </summary>
    public WriteMessageResponse? GetResponse()
    {
        try
        {
            using var reader = new StreamReader(FilePath, Encoding.UTF8);
            var answer = JsonHelper.DeserializeFromStream<WriteMessageResponse>(reader);
            if (answer != null) return answer;
            Drop("it is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Drop(e.Message);
        }
        return null;
    }

    private void Drop(string reason)
    {
        Debug.LogWarning("SocketHttpCache: stored answer " + Name + " unreadable, dropped - " + reason);
        cache.Forget(this);
    }
}
