using System.Globalization;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;

namespace tolvApp.app;

/// <summary>
/// Connects the subsystems that were built to stand alone: the state model, the settings store, the
/// locale, the formatting helpers, audio and the platform services read each other through these seams.
/// Run once at start-up, before the cached models are read.
/// </summary>
public static class ClientWiring
{
    public static void WireCore()
    {
        WireApp();
        WireUtilities();
        WireModelServices();
        WireAudio();
        WireServices();
    }

    private static void WireApp()
    {
        AppSeams.UserId = () => Models.user?.userID;
        AppSeams.UserLogLevel = () => Models.user is { } u ? (int)u.logLevel : null;
        AppSeams.ConstantsMaxLogLevel = () => Models.con is { } c ? (int)c.game.maxLogLevel : null;
        AppSeams.LogFilters = () => Models.con?.game.logFilters;
        AppSeams.ConstantsVersion = () => Models.con?.version ?? -1;
        AppSeams.LocalizationVersion = () => Models.i18n?.version ?? -1;
        AppSeams.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
        AppSeams.SaveConstantsToFile = () => Models.con?.SaveToFile();
        AppSeams.SaveLocalizationToFile = () => Models.i18n?.SaveToFile();
        AppSeams.AddUserChangedListener = h => User.Changed += h;
        AppSeams.AddConstantsChangedListener = h => Constants.Changed += h;
        AppSeams.AddLocalizationChangedListener = h => Localization.Changed += h;
        AppSeams.AddModelsListener = (mask, h) => Models.AddListener((Models.Types)mask, h);
        AppSeams.RemoveModelsListener = (_, h) => Models.RemoveListener(h);
        AppSeams.InitNextModelManager = NextModelManager.Init;
        AppSeams.AnalyticsSetUser = () => AnalyticsHelper.SetUser(ServiceSeams.User());
    }

    private static void WireUtilities()
    {
        UtilitiesSeams.Text = key => Models.i18n?.Get(key) ?? "#ERROR-Key(" + key + ")";
        UtilitiesSeams.Prices = new ModelPrices();
        UtilitiesSeams.DeviceSettings = new DeviceSettings();
    }

    private static void WireModelServices()
    {
        ModelServices.LanguageCode = () => Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en";
        ModelServices.FormatTime = Utilities.FormatTime;
        ModelServices.ShortNum = (n, signed) => Utilities.ShortNum(n, signed);
        ModelServices.GetCoinsForTime = BuyAndStart.GetCoinsForTime;
        ModelServices.UserStore = new UserStore();
        ModelServices.SubscribeTick = h => App.Tick += h;
    }

    private static void WireAudio()
    {
        AudioSeams.DeviceStore = new DeviceIntStore();
        AudioSeams.SubscribeUserChanged = h => User.Changed += () =>
        {
            if (Models.user is { } u) h(u.coin);
        };
    }

    private static void WireServices()
    {
        ServiceSeams.PostToMainThread = App.InvokeLater;
        ServiceSeams.User = () => Models.user is { } u ? new ServiceUser(u) : null;
        ServiceSeams.Group = () => Models.group is { } g ? new ServiceGroup(g) : null;
        ServiceSeams.Constants = () => Models.con is { } c ? new ServiceConstants(c) : null;
        ServiceSeams.AddUserChangedListener = h => User.Changed += h;
        ServiceSeams.AddEffectsListener = h => Models.AddListener(Models.Types.effects, h);
        ServiceSeams.SetCulture = c => Locale.CurrentLanguage?.SetCulture(c);
        ServiceSeams.ResetCulture = () => Locale.CurrentLanguage?.ResetCulture();
    }

    private sealed class ModelPrices : ICoinPriceSource
    {
        public long Money => Models.town?.wares?.money ?? 0;
        public double GetMaxProduction(string ware) => Models.town?.maxProduction.GetValueOrDefault(ware) ?? 0;
        public double GetAveragePrice(string ware) => Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
    }

    private sealed class DeviceSettings : IDeviceSettings
    {
        public string? GetString(string key, string? defaultValue) =>
            DataStore.Device.HasKey(key) ? DataStore.Device.GetString(key) : defaultValue;
        public void SetString(string key, string value) => DataStore.Device.SetString(key, value);
    }

    private sealed class DeviceIntStore : ISettingsStore
    {
        public bool HasKey(string key) => DataStore.Device.HasKey(key);
        public int GetInt(string key, int defaultValue) => DataStore.Device.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => DataStore.Device.SetInt(key, value);
    }

    private sealed class UserStore : ModelServices.IUserStore
    {
        public int GetInt(string key, int defaultValue) => DataStore.User.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => DataStore.User.SetInt(key, value);
        public void DeleteKey(string key) => DataStore.User.DeleteKey(key);
    }

    private sealed class ServiceUser(User u) : IServiceUser
    {
        public int userID => u.userID;
        public int partnerID => u.partnerID;
        public int coin => u.coin;
        public bool ads => u.ads;
        public int completedQuestsCount => u.GetCompletedQuestsCount();
        public IEnumerable<ServiceAchievementProgress> achievements =>
            u.achievements.Select(a => new ServiceAchievementProgress(a.Key, a.Value.progress));
        public IReadOnlyDictionary<string, int> socialRankings => u.socialRankings;
    }

    private sealed class ServiceGroup(Group g) : IServiceGroup
    {
        public bool exists => g.Exists();
        public int groupID => g.groupID;
        public IReadOnlyDictionary<string, int> socialRankings => g.socialRankings;
    }

    private sealed class ServiceConstants(Constants c) : IServiceConstants
    {
        public bool TryGetUserAchievement(int acvId, out string googlePlayID, out int socialRequired)
        {
            if (c.userAchievements.TryGetValue(acvId, out var a))
            {
                googlePlayID = a.googlePlayID;
                socialRequired = a.GetSocialRequired();
                return true;
            }
            googlePlayID = "";
            socialRequired = 0;
            return false;
        }

        public bool TryGetSocialRanking(string name, out string googlePlayID)
        {
            if (c.socialRankings.TryGetValue(name, out var r))
            {
                googlePlayID = r.googlePlayID;
                return true;
            }
            googlePlayID = "";
            return false;
        }
    }
}
