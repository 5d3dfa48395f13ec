namespace tolvApp.app.services;

/// <summary>The analytics platform: named events with typed parameters, a user id, user properties and a collection switch.</summary>
public interface IAnalyticsService
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserId(string id);
    void SetUserProperty(string name, string value);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>An event parameter: either text or an integer.</summary>
public readonly record struct AnalyticsParameter(string name, string? text, long? integer)
{
    public static AnalyticsParameter Text(string name, string? value) => new(name, value ?? "", null);
    public static AnalyticsParameter Integer(string name, long value) => new(name, null, value);

    public object value => integer.HasValue ? integer.Value : text ?? "";

    public override string ToString() => name + "=" + value;
}
