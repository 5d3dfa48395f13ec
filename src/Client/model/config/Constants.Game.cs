/*
 * Carries the scalar settings of the configuration and a few lookups over them. The lookups answer
 * with a fallback instead of throwing when the configuration lacks a key: a feature counts as off
 * and a link as an empty string. Field initializers supply the values that apply until
 * deserialization overwrites them.
 */
using tolvApp.core;

namespace tolvApp.models;

public sealed partial class Constants
{
    /// <summary>The scalar rules, prices, limits, switches and links.</summary>
    public sealed class Game
    {
        public int gameID;
        public int sectorChangeCoins;
        public int duelChangeCoins;
        public int nextJobCoins;
        public int hofGroupsCoinsFirst, hofGroupsCoinsSecond, hofGroupsCoinsThird, hofGroupsCoinsTopTen;
        public int hofUsersCoinsFirst, hofUsersCoinsSecond, hofUsersCoinsThird, hofUsersCoinsTopTen;
        public int happeningCoinsFirst, happeningCoinsSecond, happeningCoinsThird, happeningCoinsTopTen;
        public int groupHappeningCoinsFirst, groupHappeningCoinsSecond, groupHappeningCoinsThird, groupHappeningCoinsTopTen;
        public int hofUsersSurvivalCoinsFirst, hofUsersSurvivalCoinsSecond, hofUsersSurvivalCoinsThird, hofUsersSurvivalCoinsTopTen;
        public int mapMaxIterations;
        public int groupWarMaxDuration;
        public int groupWarMaxPoints;
        public int groupWarMinMembers;
        public int revengeSeconds;
        public int maxSkillPower, maxSkillHealth, maxSkillMedEvac;
        public int userNameMinLength, userNameMaxLength;
        public string userNamePattern = "";
        public int emailMinLength, emailMaxLength;
        public string emailPattern = "";
        public int groupNameMinLength, groupNameMaxLength;
        public string groupNamePattern = "";
        public float[] groupTaxLevels = [];
        public float groupMaxDailyPayout;
        public int groupMaxMoney;
        public Dictionary<Group.Rank, Group.Rights> groupRankRights = [];
        public int messageMinLength, messageMaxLength;
        public string messagePattern = "";
        public int videoRewardConstructionTime;
        public int videoRewardCoins;
        public Dictionary<string, string> urls = new(StringComparer.Ordinal);
        public int survivalChoiceReRollCoins;
        public bool survivalChoiceReRollInflation;
        public int unloadThresholdAndroid;
        public int unloadThresholdIos;
        public tolvApp.core.LogLevel maxLogLevel = tolvApp.core.LogLevel.info;
        public string[] logFilters = [];
        public int videoRewardProvider;
        public int adPreloaderBaseWaitTime, adPreloaderErrorMaxTime, adPreloaderErrorMaxCount;
        public Dictionary<string, bool> features = new(StringComparer.Ordinal);

        /// <summary>
        /// The switch must be both present and true; a feature the server doesn't mention is off.
        /// </summary>
        public bool HasFeature(GameFeature feature) => features.TryGetValue(feature.ToString(), out var on) && on;

        public string TryGetUrl(string key)
        {
            if (urls.TryGetValue(key, out var url)) return url;
            // A missing link is only logged, so callers get an empty string, not null, and should
            // test for it before opening the link.
            Debug.LogError("couldn't find key '" + key + "'");
            return "";
        }

        /// <summary>
        /// Reads the threshold from the configuration currently in Models, not from this instance.
        /// Without a loaded configuration the threshold is 0, so no memory size of 0 or more asks
        /// for unloading.
        /// </summary>
        public bool ShouldUnloadAssets() => ModelPorts.Current.DeviceMemoryMb() < (Models.con?.game.unloadThresholdAndroid ?? 0);
    }
}

/// <summary>The feature switches, looked up by name in the configuration's features.</summary>
public enum GameFeature
{
    /// <summary>
    /// The member names are the exact, case-sensitive keys in Game.features. Renaming one without
    /// the matching server key turns that feature off; the numbers play no part in the lookup.
    /// </summary>
    decorations = 0,
    visitTown = 1,
    groupBank = 2,
    rightHand = 3,
    partners = 4,
    groupQuests = 5,
    groupLevels = 6,
    survival = 7,
}
