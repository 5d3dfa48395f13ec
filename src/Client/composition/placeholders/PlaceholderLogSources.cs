/*
 * Answers the log's questions with null levels and filters while there are no models, and takes
 * platform and token from DeviceIdentifier.
 */
using tolvApp.core;

namespace tolvApp.app.composition;

/// <summary>The log's sources until the core wiring connects the models: no levels, no change event.</summary>
internal sealed class PlaceholderLogSources(NotAvailableYet na) : ILogSources
{
    public string? RequestBaseUrl { get; set; }
    public int? UserLogLevel() => na.Answer<int?>("user model", null);
    public int? ConstantsMaxLogLevel() => na.Answer<int?>("constants model", null);
    /// <summary>
    /// Shares its name with ConstantsMaxLogLevel, so whichever is asked first logs the only line.
    /// </summary>
    public IReadOnlyList<string>? LogFilters() => na.Answer<IReadOnlyList<string>?>("constants model", null);
    public void AddModelsListener(int mask, Action handler) => na.Say("models change event");
    /// <summary>
    /// Nothing to undo, since AddModelsListener keeps no handler.
    /// </summary>
    public void RemoveModelsListener(int mask, Action handler) { }
    public string PlatformName() => DeviceIdentifier.GetPlatformName();
    public string DeviceToken() => DeviceIdentifier.Current.GetToken();
}
