/*
 * Defines the entry classes of the configuration catalogues: public fields filled from JSON, plus
 * helpers that derive texts, images, prices and availability from them. Texts come from
 * Localization under keys built from an entry's type or id, and images go through
 * Constants.Sprite; the derived properties carry JsonIgnore so they stay out of the serialized
 * data. Some helpers also read live state from Models (town, user, effects), so their answers can
 * change while the entry stays the same. AvatarItem and Bike share the sale rule in InSale, where
 * a price of -1 means the item has no price in that currency.
 */
using System.Globalization;
using Newtonsoft.Json;
using tolvApp.models.types;

namespace tolvApp.models;

public sealed partial class Constants
{
    public sealed class Building
    {
        public const string BuildingTypeMain = "main";
        public const string BuildingTypeHideOut = "hideout";
        public string type = "";
        public string location = "";
        public int maxLevel;
        public string clazz = "";
        public string resource = "";
        [JsonIgnore] public object? image => Sprite("Buildings", type);
    }

    public sealed class Partner
    {
        public const int MaxTrust = 10000;
        public const int MinTrustForProtection = 100;
        public string type = "";
        public int maxStash;
        public int minTrustForInteraction;
        public ProtectionLevel[] protectionLevels = [];
        [JsonIgnore] public string Name => Localization.Text("partner." + type + ".name");
    }

    public sealed class ProtectionLevel
    {
        public int moneyPerHour;
        public int trustPerHour;
        public int trustLimit;
        /// <summary>
        /// Divides by 10000, the same number as Partner.MaxTrust, so a stored 250 gives 0.025. The
        /// float divisor matters: an integer division would give 0 for anything below 10000.
        /// </summary>
        [JsonIgnore] public float TrustPerHourFactor => trustPerHour / 10000f;
        [JsonIgnore] public float TrustLimitFactor => trustLimit / 10000f;
    }

    public sealed class Unit
    {
        public string type = "";
        public string clazz = "";
        public int mainLevel;
        public int duration;
        public int health;
        public Ware costs = new(0);
        public Dictionary<string, int> power = new(StringComparer.Ordinal);

        /// <summary>
        /// A unit of class "battle" is its own offence type; any other is looked up in the
        /// defence-to-battle pairing, so "sniper" gives "recon". Null when the type is not a paired
        /// defence type.
        /// </summary>
        [JsonIgnore] public string? OffenseType => clazz == "battle" ? type : BattleTypeOf(type);
        [JsonIgnore] public object? typeIcon => Sprite("UnitIconsNamed", type);
        /// <summary>
        /// Keyed by OffenseType, not by type, so a defence unit shows the picture of its battle
        /// counterpart, while typeIcon stays specific to the unit. Null when there is no
        /// counterpart.
        /// </summary>
        public object? GetUnitImage() => OffenseType is { } t ? Sprite("CharUnitsNamed", t) : null;
        public string GetTitle() => Localization.Text("units_" + type + "_name");
        /// <summary>
        /// The stored duration scaled by the current unit-time effect, or unscaled while no effects
        /// are loaded. A duration of 600 with a factor of 0.5 gives 300.
        /// </summary>
        public double GetDuration() => duration * (double)(Models.effects?.GetEffectFactor(Effects.EffectTimeUnits) ?? 1f);

        /// <summary>
        /// Comparing with true turns a town that isn't loaded, or one without a main building, into
        /// "locked" instead of an exception.
        /// </summary>
        public bool IsUnlocked() =>
            Models.town?.buildings.TryGetValue(Building.BuildingTypeMain, out var main) == true && main.level >= mainLevel;

        /// <summary>
        /// Searches the town's partners for a started mission that blocks this unit type and hands
        /// back the first such partner. partnerType is null whenever the result is false, including
        /// when no town is loaded.
        /// </summary>
        public bool IsAssignedToPartnerMission(out string? partnerType)
        {
            partnerType = null;
            var town = Models.town;
            if (town == null) return false;
            foreach (var p in town.partners.Values)
            {
                // A mission without a start time does not occupy its unit, so both conditions must
                // hold.
                if (p.mission is { dtStart: not null } m && m.blockedUnit == type)
                {
                    partnerType = p.type;
                    return true;
                }
            }
            return false;
        }

        public bool IsUnlockedAndAvailable() => IsUnlocked() && !IsAssignedToPartnerMission(out _);
    }

    /// <summary>
    /// Stage numbers count from 1 and 0 means no stage yet, while the stages array counts from 0.
    /// GetRequired takes the array index; GetRewards, GetScore and the text methods take the stage
    /// number.
    /// </summary>
    public class Achievement
    {
        public int acvID;
        public Stage[] stages = [];

        public sealed class Stage
        {
            public int required;
            public int points;
            public Reward[] rewards = [];
        }

        [JsonIgnore] public int maxStage => stages.Length;

        public string GetTitle(int stage)
        {
            var t = Localization.Text("acv_" + acvID + "_title");
            // The number is added only where it tells stages apart: a single-stage achievement, or
            // stage 0, keeps the bare title.
            return stage > 0 && stages.Length >= 2 ? t + " (" + stage + ")" : t;
        }

        public string GetDescription(int stage)
        {
            // Converts the stage number to an array index. Stage 0 becomes -1, for which
            // GetRequired returns 0.
            var required = GetRequired(stage - 1);
            var arg = required.ToString("N0", CultureInfo.CurrentCulture);
            // A text written for this exact requirement wins over the general one. With acvID 7
            // and a requirement of 5000 the first key is "acv_7_text_5000"; the key uses the plain
            // number, and only the displayed argument gets group separators.
            return Localization.TryText("acv_" + acvID + "_text_" + required, "stageNum", arg)
                   ?? Localization.Text("acv_" + acvID + "_text", "stageNum", arg);
        }

        /// <summary>
        /// Takes a zero-based index, not a stage number. An index past the end is held at the last
        /// stage, so with 3 stages index 5 reads stages[2]; a negative index or an empty list gives
        /// 0.
        /// </summary>
        public int GetRequired(int stage)
        {
            if (stage < 0 || stages.Length == 0) return 0;
            return stages[Math.Min(stage, stages.Length - 1)].required;
        }

        /// <summary>
        /// Stage 0 has no rewards, and a null list from the JSON becomes an empty one. Unlike
        /// GetRequired this does not clamp: the stage must lie between 0 and maxStage, or the array
        /// access throws. GetScore has the same precondition.
        /// </summary>
        public Reward[] GetRewards(int stage) => stage == 0 ? [] : stages[stage - 1].rewards ?? [];
        public Reward? GetFirstReward(int stage) => GetRewards(stage).FirstOrDefault();
        public int GetScore(int stage) => stage == 0 ? 0 : stages[stage - 1].points;

        public string GetScoreText(int stage)
        {
            var score = GetScore(stage);
            return score.ToString("N0", CultureInfo.CurrentCulture) + " " + Localization.Text(score == 1 ? "acv.points.sg" : "acv.points.pl");
        }
    }

    public sealed class UserAchievement : Achievement
    {
        public string googlePlayID = "";
        public string gameCenterID = "";
        public int playStage;
        /// <summary>
        /// playStage is a stage number counted from 1; below 1 the requirement is 0. It must not
        /// exceed the number of stages.
        /// </summary>
        public int GetSocialRequired() => playStage < 1 ? 0 : stages[playStage - 1].required;
    }

    public sealed class GroupLevel
    {
        public int level;
        public int requiredXp;
        public Reward[] rewards = [];
    }

    public sealed class GroupTraining
    {
        public string type = "";
        public int max;
        public string effect = "";
        public int effectValue;
    }

    public sealed class Quest
    {
        public int questID;
        public int iconID;
        public bool isDaily;
        public int sort;
        public Reward[] rewards = [];
        public string GetTitle() => Localization.Text("quest." + questID);
        public object? GetIcon() => Sprite("QuestsNamed", iconID.ToString(CultureInfo.InvariantCulture));
    }

    public sealed class GroupQuest
    {
        public int questID;
        public string clazz = "";
        public string type = "";
        public int duration;
        public Level[] levels = [];

        public sealed class Level
        {
            public int required;
            public Reward[] rewards = [];
        }

        public string GetTitle() => Localization.Text("groupquest." + clazz + "." + type + ".title");

        /// <summary>
        /// The caller passes the requirement, normally from one of the levels, because the text is
        /// shared by them all; the number is shortened for display before it is inserted.
        /// </summary>
        public string GetDescription(int required) =>
            Localization.Text("groupquest." + clazz + "." + type + ".description", "required", ModelPorts.Current.ShortNum(required, false));
    }

    public sealed class SkinItem
    {
        public string type = "";
        public int coin;
        public Dictionary<string, double> effects = new(StringComparer.Ordinal);
        public int sort;
        [JsonIgnore] public object? image => Sprite("SkinImagesNamed", type);
        [JsonIgnore] public object? icon => Sprite("SkinIconsNamed", type);
    }

    public sealed class BoosterItem
    {
        public string type = "";
        public int charges;
        public int coin;
        public Dictionary<string, double> effects = new(StringComparer.Ordinal);
        [JsonIgnore] public string Title => Localization.Text("booster_" + type + "_title");
        [JsonIgnore] public string Description => Localization.Text("booster_" + type + "_description");
        [JsonIgnore] public object? Icon => Sprite("BoosterIconsNamed", type);
        /// <summary>
        /// Only one value fits the text, so the first in the dictionary is used; a booster without
        /// effects shows 0.
        /// </summary>
        [JsonIgnore] public string ShortDescription => Localization.Text("booster_" + type + "_short", "bonus", effects.Values.FirstOrDefault());
    }

    public sealed class PremiumItem
    {
        public string type = "";
        public int coin;
        public Dictionary<string, float> effects = new(StringComparer.Ordinal);
        public int sort;
        [JsonIgnore] public object? icon => Sprite("PremiumIconsNamed", type);
    }

    public sealed class DurationItem
    {
        public const string TypeRankBoost = "rankBoost";
        public const string TypeSalesBoost = "salesBoost";
        /// <summary>
        /// One day: 24 * 60 * 60 seconds.
        /// </summary>
        public const int SecondsPerInventoryUse = 86400;
        public string name = "";
        public string type = "";
        public int duration;
        public int coin;
        /// <summary>
        /// Nullable so that a missing order can be told from an explicit 0; sort reads as 0 in both
        /// cases and HasSort tells them apart.
        /// </summary>
        private int? _sort;
        // A boost the server sends without an order is listed as 0; the page says so.
        public int sort { get => _sort ?? 0; set => _sort = value; }
        [JsonIgnore] public bool HasSort => _sort.HasValue;
        /// <summary>
        /// Json.NET finds this method by its name, ShouldSerialize plus the exact member name, so
        /// renaming sort means renaming this too. It keeps a missing order out of the written JSON,
        /// so HasSort is still false after reading it back.
        /// </summary>
        public bool ShouldSerializesort() => _sort.HasValue;
        public string effect = "";
        public float effectValue;
        [JsonIgnore] public object? icon => Sprite("DurationIconsNamed", type);

        public string GetDurationText()
        {
            var span = TimeSpan.FromSeconds(duration);
            // Whole days are used from two days on, hours below that, and the casts drop the
            // remainder: 129600 seconds shows 36 hours, 216000 seconds (60 hours) shows 2 days.
            // TotalHours is needed because Hours would give 12 for the first case.
            return span.TotalDays >= 2
                ? Localization.Text("durationItem.duration.days", "num", (int)span.TotalDays)
                : Localization.Text("durationItem.duration.hours", "num", (int)span.TotalHours);
        }
    }

    public sealed class UnitPosition
    {
        public int position;
        public double effectValue;
    }

    public sealed class TradeWare
    {
        public int risk;
        public int revenue;
        public double average;
    }

    public sealed class Outpost
    {
        public static readonly IReadOnlyDictionary<string, string> WARETYPE_TO_PRODUCTION = Map("Production");
        public static readonly IReadOnlyDictionary<string, string> WARETYPE_TO_DEPOT = Map("Depot");
        public static readonly IReadOnlyDictionary<string, string> WARETYPE_TO_TRANSPORT = Map("Transport");
        public static readonly IReadOnlyDictionary<string, string> WARETYPE_TO_SHOP = Map("");
        /// <summary>
        /// Shop buildings carry the ware's own name, so the reverse map has the same content as
        /// WARETYPE_TO_SHOP.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, string> SHOP_TO_WARETYPE = Map("");

        public string wareType = "";
        public int district;
        public string name = "";
        public int duration;
        public int speed;

        /// <summary>The ware whose outpost, depot, transport or shop building this is; none for a town building.</summary>
        public static string? WareOfBuilding(string buildingType)
        {
            // The suffixes keep the building names of the four maps distinct, so at most one entry
            // can match and the order of the maps does not affect the result.
            foreach (var map in new[] { WARETYPE_TO_PRODUCTION, WARETYPE_TO_DEPOT, WARETYPE_TO_TRANSPORT, WARETYPE_TO_SHOP })
                foreach (var (ware, building) in map)
                    if (building == buildingType) return ware;
            return null;
        }

        /// <summary>
        /// Maps each ware to its name plus the suffix: "Depot" gives "arms" to "armsDepot", and an
        /// empty suffix maps each ware to itself.
        /// </summary>
        private static Dictionary<string, string> Map(string suffix) =>
            new[] { "arms", "car", "jewel", "tech" }.ToDictionary(w => w, w => w + suffix, StringComparer.Ordinal);
    }

    public sealed class AvatarItem
    {
        public enum Sex
        {
            male = 0,
            female = 1,
        }

        public const string ItemPrefix = "Ava";
        public int id;
        public Sex sex;
        public Slot? slot;
        public int slotID;
        public string name = "";
        public int priceCoins;
        public int priceEventCoins;
        public DateTime? dtStart;
        public DateTime? dtEnd;

        public bool IsBought() => Models.user?.avatarItems.ContainsKey(id) == true;

        /// <summary>
        /// A bought item stays available after its sale window has closed, so ownership is tested
        /// before the sale rule.
        /// </summary>
        public bool IsBuyableOrBought() => IsBought() || InSale(priceCoins, priceEventCoins, dtStart, dtEnd);

        /// <summary>
        /// Needs a coin price: an item sold only for event coins does not qualify. The sale window
        /// is not consulted.
        /// </summary>
        public bool CanBeAwarded() => !IsBought() && priceCoins != -1;

        /// <summary>
        /// Compares an asset name of the form Ava_sex_slot_number with this item. The sex part may
        /// be a prefix and the slot part may contain more than the slot name, both case-sensitive;
        /// the number is compared by value. A female body item with slotID 12 matches
        /// "Ava_f_base_012". A name of any other form throws rather than returning false.
        /// </summary>
        public bool MatchesName(string itemName)
        {
            var parts = itemName.Split('_');
            if (parts.Length != 4 || parts[0] != ItemPrefix) throw new ArgumentException("illegal item name: " + itemName);
            // The body slot is called "base" in item names, so its own name would not be found
            // there.
            var slotText = slot == Slot.body ? "base" : slot?.Name ?? "";
            return sex.ToString().StartsWith(parts[1], StringComparison.Ordinal)
                   && parts[2].Contains(slotText, StringComparison.Ordinal)
                   && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == slotID;
        }

        /// <summary>
        /// Identity is the id alone, in line with GetHashCode. Don't change the id while the item
        /// is in a hash-based collection, or it can't be found again.
        /// </summary>
        public override bool Equals(object? obj) => obj is AvatarItem o && o.id == id;
        public override int GetHashCode() => id;
        public override string ToString() => sex + "." + slot?.Name + "." + slotID;
    }

    /// <summary>Sale rule shared by avatar items and bikes: some price and inside the window (both ends count).</summary>
    internal static bool InSale(int price, int priceEventCoins, DateTime? dtStart, DateTime? dtEnd)
    {
        // Only -1 in both currencies rules out a sale; a price of 0 still counts as a price.
        if (price == -1 && priceEventCoins == -1) return false;
        // The window is checked against server time, not the device clock. A missing start or end
        // leaves that side of the window open.
        var now = core.Clock.ServerNow;
        if (dtStart is { } s && now < s) return false;
        if (dtEnd is { } e && now > e) return false;
        return true;
    }

    public sealed class Bike
    {
        public int id;
        public string name = "";
        public string className = "";
        public int price;
        public int priceEventCoins;
        public DateTime? dtStart;
        public DateTime? dtEnd;
        public int limit;
        [JsonIgnore] public bool HasCoinPrice => price != -1;
        [JsonIgnore] public bool HasEventCoinPrice => priceEventCoins != -1;
        public bool IsBuyable() => InSale(price, priceEventCoins, dtStart, dtEnd);
    }

    public sealed class ChallengeLevel
    {
        public int level;
        public int[] units = [];
        public string faction = "";
        public int rankPoints;
        public Reward[] awards = [];
    }

    public sealed class TownDecoration
    {
        public int id;
        public int position;
        public string currency = "";
        public int price;
        public Dictionary<string, int> wares = new(StringComparer.Ordinal);
        public string GetName() => Localization.Text("townDecoration_" + id + "_name");
        /// <summary>
        /// Keyed by position, so decorations for the same position share a description, while the
        /// name belongs to the single id.
        /// </summary>
        public string GetDescription() => Localization.Text("townDecorationPosition_" + position + "_description");
    }

    public sealed class PaymentItem
    {
        public string productID = "";
        public double price;
        public Dictionary<string, string> prices = new(StringComparer.Ordinal);
        /// <summary>
        /// Falls back to the USD price when the currency isn't listed; null when that is missing as
        /// well, so callers must handle an absent price.
        /// </summary>
        public string? GetPriceByCurrency(string currency) =>
            prices.TryGetValue(currency, out var p) ? p : prices.GetValueOrDefault("USD");
    }

    public sealed class SocialRanking
    {
        public string name = "";
        public string googlePlayID = "";
        public string gameCenterID = "";
    }

    public sealed class BannerAdViewState
    {
        public string[] viewStateNames = [];
    }
}
