using tolvApp.core;
using tolvApp.models;

namespace tolvApp.app.composition;

/// <summary>The log's sources once the core is wired: the live user and constants models and their change event.</summary>
internal sealed class ModelLogSources : ILogSources
{
    public string? RequestBaseUrl { get; set; }
    public int? UserLogLevel() => Models.user is { } u ? (int)u.logLevel : null;
    public int? ConstantsMaxLogLevel() => Models.con is { } k ? (int)k.game.maxLogLevel : null;
    public IReadOnlyList<string>? LogFilters() => Models.con?.game.logFilters;
    public void AddModelsListener(int mask, Action handler) => Models.AddListener((Models.Types)mask, handler);
    public void RemoveModelsListener(int mask, Action handler) => Models.RemoveListener(handler);
    public string PlatformName() => DeviceIdentifier.GetPlatformName();
    public string DeviceToken() => DeviceIdentifier.Current.GetToken();
}
