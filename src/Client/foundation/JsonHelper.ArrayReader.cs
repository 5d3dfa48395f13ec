using Newtonsoft.Json;

namespace tolvApp.core;

public static partial class JsonHelper
{
    /// <summary>
    /// Reads a one-dimensional array as the library reads a list of its items, then copies the list. The
    /// library's own array step makes every array through reflection, which shows in a large configuration's
    /// read (thousands of small reward and level arrays); elements, nulls, "$type" and errors are read as for
    /// a list. Writing is left to the library.
    /// </summary>
    private abstract class ArrayReader : JsonConverter
    {
        public override bool CanWrite => false;

        public static JsonConverter For(Type element) =>
            (JsonConverter)Activator.CreateInstance(typeof(ArrayReader<>).MakeGenericType(element))!;

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException("arrays are written by the library");
    }

    private sealed class ArrayReader<T> : ArrayReader
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(T[]);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
            serializer.Deserialize<List<T>>(reader)?.ToArray();
    }
}
