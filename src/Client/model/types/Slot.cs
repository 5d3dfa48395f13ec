/*
 * Defines the closed set of avatar slots and how they are looked up, ordered and carried in JSON.
 * The private constructor keeps the set to the static objects here, so comparing references is
 * enough. Reading JSON goes through TryByName and hands back the shared object, which keeps that
 * identity intact across the wire.
 */
using Newtonsoft.Json;
using tolvApp.core;

namespace tolvApp.models.types;

/// <summary>An avatar slot; one shared object per slot, compared by identity.</summary>
[JsonConverter(typeof(Converter))]
public sealed class Slot : IComparable<Slot>
{
    public static readonly Slot body = new("body", true);
    public static readonly Slot legs = new("legs", true);
    public static readonly Slot tattoo = new("tattoo", false);
    public static readonly Slot shirt = new("shirt", true);
    public static readonly Slot accessory = new("accessory", false);
    public static readonly Slot glasses = new("glasses", false);
    public static readonly Slot mask = new("mask", false);
    public static readonly Slot hair = new("hair", true);
    public static readonly Slot vest = new("vest", false);

    /// <summary>
    /// Must stay below the slots: static fields are initialised in textual order, so a slot
    /// declared further down would enter this list as null.
    /// </summary>
    public static readonly IReadOnlyList<Slot> All = [body, legs, tattoo, shirt, accessory, glasses, mask, hair, vest];

    public string Name { get; }
    public bool IsRequired { get; }

    private Slot(string name, bool required)
    {
        Name = name;
        IsRequired = required;
    }

    public static Slot ByName(string name) =>
        TryByName(name) ?? throw new ArgumentException("no slot for name = " + name);

    /// <summary>
    /// Compares names exactly, with case; null matches no slot and gives null.
    /// </summary>
    public static Slot? TryByName(string? name)
    {
        foreach (var s in All)
            if (s.Name == name) return s;
        return null;
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => HashCode.Combine(Name, IsRequired);
    public override string ToString() => Name;

    /// <summary>
    /// Sorts by ordinal name, not in the order of All: accessory comes before body. Null sorts
    /// first.
    /// </summary>
    public int CompareTo(Slot? other)
    {
        if (ReferenceEquals(this, other)) return 0;
        if (other == null) return 1;
        var c = string.CompareOrdinal(Name, other.Name);
        return c != 0 ? c : IsRequired.CompareTo(other.IsRequired);
    }

    /// <summary>A slot travels as its name. An unknown name reads as no slot, so one new item can't break a page.</summary>
    public sealed class Converter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(Slot);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // A JSON null or number throws here, while a string that names no slot only warns and
            // gives null.
            if (reader.TokenType != JsonToken.String) throw new ArgumentException("slot must not be null");
            var name = (string)reader.Value!;
            var slot = TryByName(name);
            if (slot == null) Debug.LogWarning("unknown slot name = " + name + " at " + reader.Path + " - read as none");
            return slot;
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value is Slot s) writer.WriteValue(s.Name);
            else writer.WriteNull();
        }
    }
}
