using System.Globalization;
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.models.types;

/// <summary>A club emblem: one item id per layer. Its text form is the five ids joined by ".".</summary>
public readonly record struct GroupImageData(int Logo, int Background, int Foreground, int Particle, int Side)
{
    public static readonly GroupImageData GroupCreationImage = new(2, 6, 7, 0, 0);

    // Plain invariant digits: a grouped "1,000" would not read back as the same emblem.
    public override string ToString() => string.Join('.',
        Logo.ToString(CultureInfo.InvariantCulture), Background.ToString(CultureInfo.InvariantCulture),
        Foreground.ToString(CultureInfo.InvariantCulture), Particle.ToString(CultureInfo.InvariantCulture),
        Side.ToString(CultureInfo.InvariantCulture));

    public static GroupImageData Parse(string s)
    {
        var parts = s.Split('.', 5);
        if (parts.Length < 3) throw new ArgumentException("missing required component in " + s);
        static int P(string t) => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new GroupImageData(P(parts[0]), P(parts[1]), P(parts[2]),
            parts.Length > 3 ? P(parts[3]) : 0, parts.Length > 4 ? P(parts[4]) : 0);
    }

    /// <summary>The layers to draw in drawing order (side before particle).</summary>
    public IEnumerable<(Group.ImageLayer layer, int id)> Render()
    {
        var copy = this;
        return Iterate(copy);
    }

    private static IEnumerable<(Group.ImageLayer, int)> Iterate(GroupImageData d)
    {
        yield return (Group.ImageLayer.logo, d.Logo);
        yield return (Group.ImageLayer.background, d.Background);
        yield return (Group.ImageLayer.foreground, d.Foreground);
        if (d.Side > 0) yield return (Group.ImageLayer.side, d.Side);
        if (d.Particle > 0) yield return (Group.ImageLayer.particle, d.Particle);
    }

    /// <summary>
    /// The JSON form. A malformed code reads as no emblem with a warning, so one bad club in a list doesn't fail
    /// the whole answer.
    /// </summary>
    public sealed class Converter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(string);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var text = reader.TokenType == JsonToken.String ? (string?)reader.Value : null;
            try
            {
                return Parse(text ?? "");
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "failed to parse {0} at {1}", reader.Value, reader.Path)
                                 + " - " + e.Message + " - read as no emblem");
                return null;
            }
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            writer.WriteValue(value is GroupImageData d ? d.ToString() : "");
    }
}
