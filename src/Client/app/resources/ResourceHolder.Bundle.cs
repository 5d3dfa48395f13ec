using System.Collections;
using System.Globalization;
using tolvApp.core;

namespace tolvApp.resources;

public static partial class ResourceHolder
{
    /// <summary>A keyed lookup that answers a missing key with its fallback and an error line instead of failing.</summary>
    public class Bundle<K, V> : IEnumerable<KeyValuePair<K, V>> where K : notnull
    {
        private readonly Dictionary<K, V> _dict;
        private readonly V _fallback;

        public Bundle(int capacity, V fallback)
        {
            _dict = new Dictionary<K, V>(Math.Max(0, capacity));
            _fallback = fallback;
        }

        public int Count => _dict.Count;

        public V Fallback => _fallback;

        /// <summary>Adds an entry; a key that is present already throws.</summary>
        public void Add(K key, V value) => _dict.Add(key, value);

        public bool ContainsKey(K key) => _dict.ContainsKey(key);

        public V this[K key]
        {
            get
            {
                if (_dict.TryGetValue(key, out var value)) return value;
                Debug.LogError("couldn't find key '" + KeyText(key) + "'");
                return _fallback;
            }
        }

        private static string KeyText(K key) => key switch
        {
            int i => i.ToString(CultureInfo.InvariantCulture),
            Enum e => e.ToString(),
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => key.ToString() ?? "",
        };

        public virtual IEnumerator<KeyValuePair<K, V>> GetEnumerator() => _dict.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A sprite filed under a key of its own rather than its name.</summary>
    public readonly struct SpriteAndKey(string key, Engine.UI.Sprite sprite)
    {
        public string key { get; } = key;
        public Engine.UI.Sprite sprite { get; } = sprite;
    }
}
