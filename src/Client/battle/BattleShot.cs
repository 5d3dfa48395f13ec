using Newtonsoft.Json;

namespace tolvApp.core.actions;

/// <summary>
/// One shot of a battle turn, on the wire an array of three ints. For the attacking side the shooter indexes
/// the constants' battle units and the target their defence units; for the defending side the other way round.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class BattleShot
{
    public readonly int shooter;
    public readonly int target;
    public readonly int damage;

    public BattleShot(int shooter, int target, int damage)
    {
        this.shooter = shooter;
        this.target = target;
        this.damage = damage;
    }

    public override string ToString() => "[" + shooter + "," + target + "," + damage + "]";

    public sealed class Converter : JsonConverter<BattleShot>
    {
        public override BattleShot? ReadJson(JsonReader reader, Type objectType, BattleShot? existingValue, bool hasExistingValue,
            JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            var values = serializer.Deserialize<int[]>(reader);
            if (values is not { Length: 3 })
                throw new JsonSerializationException("a battle shot is three ints, got " + (values == null ? "nothing" : values.Length + " values"));
            return new BattleShot(values[0], values[1], values[2]);
        }

        public override void WriteJson(JsonWriter writer, BattleShot? value, JsonSerializer serializer)
        {
            if (value == null)
            {
                writer.WriteNull();
                return;
            }
            writer.WriteStartArray();
            writer.WriteValue(value.shooter);
            writer.WriteValue(value.target);
            writer.WriteValue(value.damage);
            writer.WriteEndArray();
        }
    }
}
