using Newtonsoft.Json.Serialization;
using tolvApp.core.serverEvent;

namespace tolvApp.core;

/// <summary>
/// Resolves "$type" names through a map, and only through it: a name never loads a type by itself. An
/// unknown name becomes <see cref="DummyServerEvent"/>, which does nothing as an event and fails a model
/// member of another type.
/// </summary>
public sealed class Binder : ISerializationBinder
{
    /// <summary>A server event that does nothing when raised.</summary>
    public sealed class DummyServerEvent : IServerEvent
    {
        public void Raise() { }
    }

    private readonly IReadOnlyDictionary<string, Type> _mappings;

    public Binder(IReadOnlyDictionary<string, Type> mappings) => _mappings = mappings;

    /// <summary>The binder over the whole registry, used to read server frames.</summary>
    // The wire's "$type" names are fixed for the program; the registry hands them over when the program loads.
    private static Binder? _default;

    public static Binder DEFAULT => Volatile.Read(ref _default) ?? throw new InvalidOperationException("the $type registry is not installed");

    /// <summary>Makes the registry the default binder's; later calls keep the first.</summary>
    internal static void UseDefault(IReadOnlyDictionary<string, Type> mappings) =>
        Interlocked.CompareExchange(ref _default, new Binder(mappings), null);

    public IReadOnlyDictionary<string, Type> Mappings => _mappings;

    /// <summary>A binder over the registry plus extra names; a registry name wins over an extra one.</summary>
    public static Binder WithAdditional(IDictionary<string, Type>? additional)
    {
        if (additional == null || additional.Count == 0) return DEFAULT;
        // One binder per name set, so the serializer made for it is made once, however many requests use it.
        var key = string.Join("\n", additional.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value.AssemblyQualifiedName));
        lock (SharedGate)
        {
            if (Shared.TryGetValue(key, out var binder)) return binder;
            var map = new Dictionary<string, Type>(additional, StringComparer.Ordinal);
            foreach (var (name, type) in DEFAULT.Mappings) map[name] = type;
            binder = new Binder(map);
            Shared[key] = binder;
            return binder;
        }
    }

    private static readonly Dictionary<string, Binder> Shared = new(StringComparer.Ordinal);
    private static readonly object SharedGate = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (_mappings.TryGetValue(typeName, out var t)) return t;
        RepeatedWarnings.Warn("unknown $type", "Received unknown $type attribute = " + ServerText.ForLog(typeName) + ", using DummyServerEvent");
        return typeof(DummyServerEvent);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
        throw new NotImplementedException("type names are never written");
}
