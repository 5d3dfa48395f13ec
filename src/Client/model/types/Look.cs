/*
 * Holds an avatar's part numbers together with elite and happeningWins, and converts them to and
 * from JSON. The nested Converter, attached to the class by attribute, treats the look as a text
 * that itself contains JSON, so parsing happens twice: once by the outer reader and once by
 * JObject. Equality covers all eleven fields, which stay writable after creation.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace tolvApp.models.types;

/// <summary>A player's avatar look. In JSON a text holding a JSON object with the eleven keys.</summary>
[JsonConverter(typeof(Converter))]
public sealed class Look : IEquatable<Look>
{
    public int body, tattoo, legs, shirt, accessory, mask, glasses, vest, hair, elite, happeningWins;

    public bool IsElite() => elite == 1;
    public int HappeningWins() => happeningWins;

    /// <summary>
    /// A slot that matches none of the eight comparisons yields body, so a new slot needs its own
    /// line here.
    /// </summary>
    public int BySlot(Slot slot)
    {
        if (slot == Slot.hair) return hair;
        if (slot == Slot.accessory) return accessory;
        if (slot == Slot.legs) return legs;
        if (slot == Slot.shirt) return shirt;
        if (slot == Slot.glasses) return glasses;
        if (slot == Slot.mask) return mask;
        if (slot == Slot.tattoo) return tattoo;
        if (slot == Slot.vest) return vest;
        return body;
    }

    public bool Equals(Look? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return body == other.body && tattoo == other.tattoo && legs == other.legs && shirt == other.shirt
               && accessory == other.accessory && mask == other.mask && glasses == other.glasses && vest == other.vest
               && hair == other.hair && elite == other.elite && happeningWins == other.happeningWins;
    }

    public override bool Equals(object? obj) => Equals(obj as Look);
    /// <summary>
    /// Five of the eleven fields are enough: equal looks hash alike, and looks differing only in
    /// legs share a hash and are told apart by Equals. Changing one of these five while the look is
    /// a dictionary key would lose the entry.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(body, shirt, hair, elite, happeningWins);

    public sealed class Converter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(Look);

        public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType != JsonToken.String) throw new ArgumentException("look must not be null");
            var o = JObject.Parse((string)reader.Value!);
            // A missing key or a value that is not a number reads as 0, so {"hair":"7"} gives hair
            // 0 while {"hair":7} gives 7.
            int F(string k) => o.TryGetValue(k, out var t) && t.Type is JTokenType.Integer or JTokenType.Float ? (int)t : 0;
            return new Look
            {
                body = F("body"), tattoo = F("tattoo"), legs = F("legs"), shirt = F("shirt"), accessory = F("accessory"),
                mask = F("mask"), glasses = F("glasses"), vest = F("vest"), hair = F("hair"), elite = F("elite"),
                happeningWins = F("happeningWins"),
            };
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value is not Look l) { writer.WriteNull(); return; }
            var o = new JObject
            {
                ["body"] = l.body, ["tattoo"] = l.tattoo, ["legs"] = l.legs, ["shirt"] = l.shirt, ["accessory"] = l.accessory,
                ["mask"] = l.mask, ["glasses"] = l.glasses, ["vest"] = l.vest, ["hair"] = l.hair, ["elite"] = l.elite,
                ["happeningWins"] = l.happeningWins,
            };
            // Written as a string value, so the inner quotes are escaped and ReadJson gets the
            // text token it requires.
            writer.WriteValue(o.ToString(Formatting.None));
        }
    }
}
