using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace tolvApp.models;

/// <summary>
/// Reads the constants' "survival" object into the typed section, so that a malformed section costs only the
/// Survival mode and never the rest of the constants. Writes it back in the same form.
/// </summary>
public sealed class SurvivalSectionConverter : JsonConverter<Constants.Survival?>
{
    public override Constants.Survival? ReadJson(JsonReader reader, Type objectType, Constants.Survival? existingValue,
        bool hasExistingValue, JsonSerializer serializer)
    {
        JToken token;
        try
        {
            token = JToken.ReadFrom(reader);
        }
        catch (JsonException e)
        {
            return SurvivalSectionCheck.Unreadable(e.Message);
        }
        if (token.Type == JTokenType.Null) return null;
        if (token is not JObject obj) return SurvivalSectionCheck.Unreadable("an object was expected, not " + token.Type);
        Constants.Survival? section;
        try
        {
            section = obj.ToObject<Constants.Survival>(serializer);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException)
        {
            return SurvivalSectionCheck.Unreadable(e.Message);
        }
        if (section == null) return null;
        SurvivalSectionCheck.Check(section);
        return section;
    }

    public override void WriteJson(JsonWriter writer, Constants.Survival? value, JsonSerializer serializer)
    {
        // A section that could not be read has nothing to keep.
        if (value == null || value.WasUnreadable)
        {
            writer.WriteNull();
            return;
        }
        serializer.Serialize(writer, value);
    }
}
