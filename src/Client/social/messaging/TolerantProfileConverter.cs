using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using tolvApp.models.types;

namespace tolvApp.models.messaging;

/// <summary>
/// Reads a thread's contact or a message's writer; a profile of a type the client does not know becomes none
/// (the binder has logged the name), so one odd profile does not lose the whole page it came in.
/// </summary>
public sealed class TolerantProfileConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(IProfile).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var token = JToken.Load(reader);
        if (token is not JObject profile) return null;
        var typeName = profile["$type"]?.Type == JTokenType.String ? (string?)profile["$type"] : null;
        if (typeName == null || serializer.SerializationBinder?.BindToType(null, typeName) is not { } type || !objectType.IsAssignableFrom(type))
            return null;
        return profile.ToObject(objectType, serializer);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("profiles are never written");
}
