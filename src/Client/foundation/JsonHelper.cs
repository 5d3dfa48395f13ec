using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace tolvApp.core;

/// <summary>
/// The client's one JSON reader and writer. A member named <c>clazz</c> is the key "class" both ways.
/// Answers and frames are read with a <see cref="Binder"/>: "$type" (as an object's first key) picks the
/// class from the registry, nulls are skipped and unknown keys ignored.
/// </summary>
public static partial class JsonHelper
{
    private sealed class ClazzResolver : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var p = base.CreateProperty(member, memberSerialization);
            if (member.Name == "clazz" && p.PropertyName == "clazz") p.PropertyName = "class";
            if (p.PropertyType is { IsArray: true } && (p.ItemConverter != null || p.ItemTypeNameHandling != null || p.ItemIsReference != null))
                throw new NotSupportedException(member.DeclaringType?.Name + "." + member.Name + ": arrays are read as lists, item settings would be lost");
            return p;
        }

        protected override JsonArrayContract CreateArrayContract(Type objectType)
        {
            var contract = base.CreateArrayContract(objectType);
            if (objectType.IsSZArray && contract.Converter == null) contract.Converter = ArrayReader.For(objectType.GetElementType()!);
            return contract;
        }
    }

    private static readonly IContractResolver Resolver = new ClazzResolver();

    private static readonly JsonSerializerSettings PlainSettings = new()
    {
        ContractResolver = Resolver,
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        // Dates are server clock values in UTC; a text that merely looks like a date stays text.
        DateParseHandling = DateParseHandling.None,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
    };

    private static readonly JsonSerializer PlainSerializer = JsonSerializer.Create(PlainSettings);
    private static readonly Dictionary<ISerializationBinder, JsonSerializer> BinderSerializers = new(ReferenceEqualityComparer.Instance);
    private static readonly object BinderGate = new();

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, PlainSettings);

    public static void SerializeToStream(TextWriter writer, object? value)
    {
        using var jw = new JsonTextWriter(writer) { CloseOutput = false, Formatting = Formatting.None };
        PlainSerializer.Serialize(jw, value);
        jw.Flush();
    }

    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, PlainSettings);

    public static T? DeserializeFromStream<T>(TextReader reader)
    {
        using var jr = new JsonTextReader(reader) { CloseInput = false, ArrayPool = CharBuffers };
        return PlainSerializer.Deserialize<T>(jr);
    }

    public static T? DeserializeWithBinder<T>(string text, ISerializationBinder binder)
    {
        using var jr = new JsonTextReader(new StringReader(text)) { ArrayPool = CharBuffers };
        return SerializerFor(binder).Deserialize<T>(jr);
    }

    public static T? DeserializeWithBinder<T>(TextReader reader, ISerializationBinder binder)
    {
        using var jr = new JsonTextReader(reader) { CloseInput = false, ArrayPool = CharBuffers };
        return SerializerFor(binder).Deserialize<T>(jr);
    }

    /// <summary>The text buffers of the readers, from the shared pool instead of new for every frame and answer.</summary>
    internal static readonly IArrayPool<char> CharBuffers = new SharedCharPool();

    private sealed class SharedCharPool : IArrayPool<char>
    {
        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array != null) System.Buffers.ArrayPool<char>.Shared.Return(array);
        }
    }

    /// <summary>The reader of answers and frames for a binder; built once per binder.</summary>
    public static JsonSerializer SerializerFor(ISerializationBinder binder)
    {
        lock (BinderGate)
        {
            if (BinderSerializers.TryGetValue(binder, out var s)) return s;
            s = JsonSerializer.Create(new JsonSerializerSettings
            {
                ContractResolver = Resolver,
                NullValueHandling = NullValueHandling.Ignore,
                MissingMemberHandling = MissingMemberHandling.Ignore,
                TypeNameHandling = TypeNameHandling.Auto,
                MetadataPropertyHandling = MetadataPropertyHandling.Default,
                SerializationBinder = binder,
                DateParseHandling = DateParseHandling.None,
                DateTimeZoneHandling = DateTimeZoneHandling.Utc,
            });
            // Extra binders (the ranking requests) are few and fixed; the default one is reused.
            if (BinderSerializers.Count < 64) BinderSerializers[binder] = s;
            return s;
        }
    }
}
