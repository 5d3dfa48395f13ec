using System.Globalization;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>
/// What the platform-service wrappers need from the models, the server events, the locale and the main
/// thread.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class ServicePorts : RunPorts<ServicePorts>
{
    /// <summary>Hands work to the main thread (App.InvokeLater once the app is up).</summary>
    public Action<Action> PostToMainThread { get; set; } = null!;

    /// <summary>The current user model, null while there is none.</summary>
    public Func<IServiceUser?> User { get; set; } = null!;
    /// <summary>The current club model, null while there is none (a model without a club is not null).</summary>
    public Func<IServiceGroup?> Group { get; set; } = null!;
    /// <summary>The current constants model, null while there is none.</summary>
    public Func<IServiceConstants?> Constants { get; set; } = null!;

    /// <summary>Subscribes to the user model's change event, which replays at once when user data is present.</summary>
    public Action<Action> AddUserChangedListener { get; set; } = null!;
    /// <summary>Models.AddListener for the user, club and constants models (mask 41).</summary>
    public Action<Action> AddEffectsListener { get; set; } = null!;
    /// <summary>
    /// Subscribes the analytics listeners to the server events (FreeCoinEarnEvent, PaymentCoinEarnEvent,
    /// GroupJoinedEvent, AchievementEvent, RankUpEvent, PaidCentEvent, MainLevelEvent), each calling the
    /// AnalyticsHelper listener of the same name with the event's fields.
    /// </summary>
    public Action SubscribeAnalyticsServerEvents { get; set; } = null!;

    /// <summary>Makes an object of the platform's native code (the install-referrer bridge), constructed with a context.</summary>
    public Func<string, object?, tolvApp.app.INativeObject> CreateNativeObject { get; set; } = null!;

    /// <summary>The application context of the app's current activity; the desktop has none.</summary>
    public Func<object?> ApplicationContext { get; set; } = null!;

    /// <summary>Switches the current language's culture (SupportedLanguage.SetCulture on Locale.CurrentLanguage).</summary>
    public Action<CultureInfo> SetCulture { get; set; } = null!;
    /// <summary>Restores the current language's own culture (SupportedLanguage.ResetCulture).</summary>
    public Action ResetCulture { get; set; } = null!;
}

/// <summary>What the services read of the user model.</summary>
public interface IServiceUser
{
    int userID { get; }
    int partnerID { get; }
    int coin { get; }
    /// <summary>The player allows ad tracking.</summary>
    bool ads { get; }
    /// <summary>User.GetCompletedQuestsCount().</summary>
    int completedQuestsCount { get; }
    /// <summary>The player's achievements in the map's order.</summary>
    IEnumerable<ServiceAchievementProgress> achievements { get; }
    IReadOnlyDictionary<string, int> socialRankings { get; }
}

/// <summary>One entry of the user model's achievements.</summary>
public readonly record struct ServiceAchievementProgress(int acvId, int progress);

/// <summary>What the services read of the club model.</summary>
public interface IServiceGroup
{
    /// <summary>Group.Exists(): the model stands for a real club (User.hasGroup).</summary>
    bool exists { get; }
    int groupID { get; }
    IReadOnlyDictionary<string, int> socialRankings { get; }
}

/// <summary>What the services read of the configuration.</summary>
public interface IServiceConstants
{
    /// <summary>The userAchievements entry of <paramref name="acvId"/>: its googlePlayID and GetSocialRequired().</summary>
    bool TryGetUserAchievement(int acvId, out string googlePlayID, out int socialRequired);
    /// <summary>The socialRankings entry of <paramref name="name"/>: its googlePlayID.</summary>
    bool TryGetSocialRanking(string name, out string googlePlayID);
}
