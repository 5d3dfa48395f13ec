/*
 * Fills the port sets of the app, utilities, models, audio and services with delegates and small
 * adapters, through which those subsystems reach the models, locale and stores. WireCore runs five
 * methods, each assigning to the Current instance of one port set. The model delegates look up
 * Models when they are called, so they can be wired before any model exists and see whichever one
 * is current later. The adapters over User, Group and Constants instead keep the instance they
 * were created with.
 */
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
        AppPorts.Current.UserId = () => Models.user?.userID;
        // The pattern yields null while there is no user, so a caller can tell "no model" from a
        // real level; the enum crosses the port as a plain int.
        AppPorts.Current.UserLogLevel = () => Models.user is { } u ? (int)u.logLevel : null;
        AppPorts.Current.ConstantsMaxLogLevel = () => Models.con is { } c ? (int)c.game.maxLogLevel : null;
        AppPorts.Current.LogFilters = () => Models.con?.game.logFilters;
        // Reports -1 while no constants are loaded; the localization version below does the same.
        AppPorts.Current.ConstantsVersion = () => Models.con?.version ?? -1;
        AppPorts.Current.LocalizationVersion = () => Models.i18n?.version ?? -1;
        AppPorts.Current.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
        AppPorts.Current.SaveConstantsToFile = () => Models.con?.SaveToFile();
        AppPorts.Current.SaveLocalizationToFile = () => Models.i18n?.SaveToFile();
        AppPorts.Current.AddUserChangedListener = h => User.Changed += h;
        AppPorts.Current.AddConstantsChangedListener = h => Constants.Changed += h;
        AppPorts.Current.AddLocalizationChangedListener = h => Localization.Changed += h;
        // The port carries the mask as a number, so it is cast back to Models.Types here.
        AppPorts.Current.AddModelsListener = (mask, h) => Models.AddListener((Models.Types)mask, h);
        // The mask is ignored: removal goes by the handler alone.
        AppPorts.Current.RemoveModelsListener = (_, h) => Models.RemoveListener(h);
        AppPorts.Current.InitNextModelManager = NextModelManager.Init;
        // ServicePorts is filled last, by WireServices, so User is looked up inside the lambda;
        // calling this before WireCore has finished would find it unset.
        AppPorts.Current.AnalyticsSetUser = () => AnalyticsHelper.SetUser(ServicePorts.Current.User());
    }

    private static void WireUtilities()
    {
        // Without a localization model the key itself stays visible: "shopTitle" gives
        // "#ERROR-Key(shopTitle)".
        UtilitiesPorts.Current.Text = key => Models.i18n?.Get(key) ?? "#ERROR-Key(" + key + ")";
        UtilitiesPorts.Current.Prices = new ModelPrices();
        UtilitiesPorts.Current.DeviceSettings = new DeviceSettings();
    }

    private static void WireModelServices()
    {
        // Falls back to "en" until a current language has been chosen.
        ModelPorts.Current.LanguageCode = () => Locale.CurrentLanguage?.TwoLetterIsoLanguageName ?? "en";
        ModelPorts.Current.FormatTime = Utilities.FormatTime;
        ModelPorts.Current.ShortNum = (n, signed) => Utilities.ShortNum(n, signed);
        ModelPorts.Current.GetCoinsForTime = BuyAndStart.GetCoinsForTime;
        ModelPorts.Current.UserStore = new UserStore();
        ModelPorts.Current.SubscribeTick = h => App.Tick += h;
    }

    private static void WireAudio()
    {
        AudioPorts.Current.DeviceStore = new DeviceIntStore();
        // The event carries no coin value, so h is wrapped in a lambda that reads it from the
        // current user and skips the call when there is none. The wrapper is what gets subscribed,
        // so taking h itself off User.Changed would not remove it.
        AudioPorts.Current.SubscribeUserChanged = h => User.Changed += () =>
        {
            if (Models.user is { } u) h(u.coin);
        };
    }

    private static void WireServices()
    {
        ServicePorts.Current.PostToMainThread = App.InvokeLater;
        // Each call builds a new adapter, so compare users by userID and not by reference; an
        // adapter that is kept goes on reading the User it was made for.
        ServicePorts.Current.User = () => Models.user is { } u ? new ServiceUser(u) : null;
        ServicePorts.Current.Group = () => Models.group is { } g ? new ServiceGroup(g) : null;
        ServicePorts.Current.Constants = () => Models.con is { } c ? new ServiceConstants(c) : null;
        ServicePorts.Current.AddUserChangedListener = h => User.Changed += h;
        ServicePorts.Current.AddEffectsListener = h => Models.AddListener(Models.Types.effects, h);
        // Does nothing while no language is current, as does ResetCulture.
        ServicePorts.Current.SetCulture = c => Locale.CurrentLanguage?.SetCulture(c);
        ServicePorts.Current.ResetCulture = () => Locale.CurrentLanguage?.ResetCulture();
    }

    private sealed class ModelPrices : ICoinPriceSource
    {
        public long Money => Models.town?.wares?.money ?? 0;
        /// <summary>
        /// Gives 0 both when there is no town and when the town has no entry for the ware.
        /// </summary>
        public double GetMaxProduction(string ware) => Models.town?.maxProduction.GetValueOrDefault(ware) ?? 0;
        public double GetAveragePrice(string ware) => Models.con?.tradeWares.GetValueOrDefault(ware)?.average ?? 0;
    }

    private sealed class DeviceSettings : IDeviceSettings
    {
        /// <summary>
        /// HasKey separates a missing key from a stored value, so the default is returned only when
        /// nothing was stored.
        /// </summary>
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

    /// <summary>
    /// DataStore.User is looked up on every call and not held in a field.
    /// </summary>
    private sealed class UserStore : ModelPorts.IUserStore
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
        /// <summary>
        /// Select is lazy: the map is read while the caller enumerates, and again on each new
        /// enumeration, so the progress values are those of that moment.
        /// </summary>
        public IEnumerable<ServiceAchievementProgress> achievements =>
            u.achievements.Select(a => new ServiceAchievementProgress(a.Key, a.Value.progress));
        public IReadOnlyDictionary<string, int> socialRankings => u.socialRankings;
    }

    private sealed class ServiceGroup(Group g) : IServiceGroup
    {
        /// <summary>
        /// A group model can be present without a club, so a non-null adapter alone does not prove
        /// membership.
        /// </summary>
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
            // The out parameters must be assigned on this path too; only the false result tells
            // the caller that the id is unknown.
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
