/*
 * Reads Ware and Reward objects from JSON token by token and hands the collected values to their
 * constructors. Each ReadJson checks the current token, walks the property names and lets FastRead
 * step onto each value and convert it. The reader ends on the closing brace, where the serializer
 * expects a converter to stop. Both converters only read; writing stays with the serializer's
 * default.
 */
using Newtonsoft.Json;

namespace tolvApp.models.types;

/// <summary>
/// Readers for the small immutable values that occur thousands of times in a configuration. Going through their
/// constructors by name is the costly path of the JSON library, so these read the keys directly.
/// </summary>
internal static class FastRead
{
    /// <summary>
    /// Must be called while the reader stands on the property name, since it moves on to the value
    /// itself. Null counts as 0 and a fraction is cut off, so 2.9 gives 2; an integer outside the
    /// int range throws instead of wrapping.
    /// </summary>
    public static int Int(JsonReader r)
    {
        r.Read();
        return r.TokenType switch
        {
            JsonToken.Integer => Convert.ToInt32(r.Value, System.Globalization.CultureInfo.InvariantCulture),
            JsonToken.Float => (int)Convert.ToDouble(r.Value, System.Globalization.CultureInfo.InvariantCulture),
            JsonToken.String => int.Parse((string)r.Value!, System.Globalization.CultureInfo.InvariantCulture),
            JsonToken.Null => 0,
            _ => throw new JsonSerializationException("number expected at " + r.Path),
        };
    }

    /// <summary>
    /// Moves onto the value as Int does. Null stays null for the caller, numbers become invariant
    /// text, and a boolean becomes "True" or "False" with a capital.
    /// </summary>
    public static string? Text(JsonReader r)
    {
        r.Read();
        return r.TokenType switch
        {
            JsonToken.String => (string)r.Value!,
            JsonToken.Null => null,
            JsonToken.Integer or JsonToken.Float or JsonToken.Boolean => Convert.ToString(r.Value, System.Globalization.CultureInfo.InvariantCulture),
            _ => throw new JsonSerializationException("text expected at " + r.Path),
        };
    }

    public static void Expect(JsonReader r)
    {
        // Checks the current token without moving, so the loop that follows reads the first
        // property name.
        if (r.TokenType != JsonToken.StartObject) throw new JsonSerializationException("object expected at " + r.Path);
    }
}

internal sealed class WareConverter : JsonConverter<Ware>
{
    public override bool CanWrite => false;

    public override Ware? ReadJson(JsonReader reader, Type objectType, Ware? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        FastRead.Expect(reader);
        int money = 0, jewel = 0, car = 0, tech = 0, arms = 0;
        // A key left out keeps its 0, and a repeated key keeps its last value.
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            switch ((string)reader.Value!)
            {
                case Ware.Money: money = FastRead.Int(reader); break;
                case Ware.Jewel: jewel = FastRead.Int(reader); break;
                case Ware.Car: car = FastRead.Int(reader); break;
                case Ware.Tech: tech = FastRead.Int(reader); break;
                case Ware.Arms: arms = FastRead.Int(reader); break;
                // An unknown key's value is passed over whole, nested objects and arrays included,
                // so the next read lands on a property name or the closing brace.
                default: reader.Read(); reader.Skip(); break;
            }
        }
        return new Ware(money, jewel, car, tech, arms);
    }

    public override void WriteJson(JsonWriter writer, Ware? value, JsonSerializer serializer) => throw new NotSupportedException();
}

internal sealed class RewardConverter : JsonConverter<Reward>
{
    public override bool CanWrite => false;

    public override Reward? ReadJson(JsonReader reader, Type objectType, Reward? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        FastRead.Expect(reader);
        // Texts that are missing or null stay null until the Reward constructor replaces them.
        string? target = null, clazz = null, type = null;
        var amount = 0;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            switch ((string)reader.Value!)
            {
                case "target": target = FastRead.Text(reader); break;
                case "class": clazz = FastRead.Text(reader); break;
                case "type": type = FastRead.Text(reader); break;
                case "amount": amount = FastRead.Int(reader); break;
                default: reader.Read(); reader.Skip(); break;
            }
        }
        return new Reward(target, clazz, type, amount);
    }

    public override void WriteJson(JsonWriter writer, Reward? value, JsonSerializer serializer) => throw new NotSupportedException();
}
