using Engine.Promises;

namespace tolvApp.core;

/// <summary>
/// What App, Logging and DataStore need from the models, the connection, the views, the terms dialog and the
/// services.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class AppPorts : RunPorts<AppPorts>
{
    /// <summary>The connection's environment name, part of every settings key and cache file name.</summary>
    public string Environment { get; set; } = "live";

    // ---- models -----------------------------------------------------------------------------------------

    /// <summary>The user model's <c>userID</c>; null while there is no user model.</summary>
    public Func<long?> UserId { get; set; } = null!;
    /// <summary>Version of the current constants model, -1 without one.</summary>
    public Func<int> ConstantsVersion { get; set; } = null!;
    /// <summary>Version of the current localization model, -1 without one.</summary>
    public Func<int> LocalizationVersion { get; set; } = null!;
    /// <summary>The configuration's URL table entry for a key: null without constants or game table, "" for a missing key.</summary>
    public Func<string, string?> TryGetUrl { get; set; } = null!;
    public Action SaveConstantsToFile { get; set; } = null!;
    public Action SaveLocalizationToFile { get; set; } = null!;
    /// <summary>Per-type change events of the user, constants and localization models (they replay to a late listener).</summary>
    public Action<Action> AddUserChangedListener { get; set; } = null!;
    public Action<Action> AddConstantsChangedListener { get; set; } = null!;
    public Action<Action> AddLocalizationChangedListener { get; set; } = null!;

    // ---- connection and requests -----------------------------------------------------------------------

    public Func<bool> IsConnectionOpen { get; set; } = null!;
    public Func<bool> IsLoggedIn { get; set; } = null!;
    /// <summary>Makes the end of every action raise the stored server events.</summary>
    public Action InstallServerEventRaise { get; set; } = null!;
    public Action InitNextModelManager { get; set; } = null!;

    // ---- views, dialogs, services -----------------------------------------------------------------------

    /// <summary>Asks the view loader for a view by type name ("Town", "Game") for a user object.</summary>
    public Func<string, object, IPromise<object?>> GetView { get; set; } = null!;
    public Action<string, object> ReturnView { get; set; } = null!;
    /// <summary>Activates the object of a loaded view.</summary>
    public Action<object?> ActivateView { get; set; } = null!;
    /// <summary>The accept-terms dialog's promise and its ShowTerms.</summary>
    public Func<IPromise> TermsPromise { get; set; } = null!;
    public Action ShowTerms { get; set; } = null!;
    /// <summary>Passes the user model to analytics.</summary>
    public Action AnalyticsSetUser { get; set; } = null!;

    // ---- quality presets --------------------------------------------------------------------------------

    /// <summary>The graphics quality presets and the current one. The desktop has three and runs the best.</summary>
    public Func<IReadOnlyList<string>> QualityNames { get; set; } = null!;
    public Func<int> QualityLevel { get; set; } = null!;
    public Action<int> SetQualityLevel { get; set; } = null!;

}
