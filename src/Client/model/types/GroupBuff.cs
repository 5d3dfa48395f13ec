/*
 * Names the club buffs, builds their text keys and maps a buff to the battle booster it grants;
 * the enum's member names double as JSON values and as parts of the text keys.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace tolvApp.models.types;

/// <summary>The club buffs and the battle boosters each one covers.</summary>
public sealed class GroupBuff
{
    [JsonConverter(typeof(StringEnumConverter))]
    public enum Type
    {
        power = 0,
        health = 1,
        medEvac = 2,
        payInBonus = 3,
    }

    public readonly Type type;

    public GroupBuff(Type type) => this.type = type;

    /// <summary>
    /// payInBonus is left out. Entries compare by reference, so test their type field to find a
    /// buff.
    /// </summary>
    public static readonly IReadOnlyList<GroupBuff> GroupWarBuffs = [new(Type.power), new(Type.health), new(Type.medEvac)];

    public static string LocalizeTitle(string type) => Localization.Text("buff.group." + type + ".title");
    public static string LocalizeTitle(Type type) => LocalizeTitle(type.ToString());
    public static string LocalizeDescription(string type) => Localization.Text("buff.group." + type + ".description");
    public static string LocalizeDescription(Type type) => LocalizeDescription(type.ToString());

    /// <summary>
    /// Matches the exact text; payInBonus grants no booster.
    /// </summary>
    public static bool GrantsBooster(Type buff, string boosterType) => buff switch
    {
        Type.power => boosterType == "powerOffensive",
        Type.health => boosterType == "healthOffensive",
        Type.medEvac => boosterType == "medEvac",
        _ => false,
    };
}
