/*
 * Holds constant strings for the name arguments of IAnalyticsService and AnalyticsParameter; being
 * const, they are copied into calling assemblies at compile time, so those need a rebuild after a
 * change.
 */
namespace tolvApp.app.services;

/// <summary>The analytics service's own names for its standard events, parameters and properties.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string EventJoinGroup = "join_group";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventLevelUp = "level_up";

    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    /// <summary>
    /// AnalyticsParameter carries text or a long, so a fractional number cannot go under this name
    /// as a number.
    /// </summary>
    public const string ParameterValue = "value";
    public const string ParameterItemName = "item_name";
    public const string ParameterItemVariant = "item_variant";
    public const string ParameterGroupId = "group_id";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterLevel = "level";

    /// <summary>
    /// Belongs with SetUserProperty, which takes only string values, so an on/off setting has to be
    /// passed as text.
    /// </summary>
    public const string UserPropertyAllowAdPersonalizationSignals = "allow_personalized_ads";
}
