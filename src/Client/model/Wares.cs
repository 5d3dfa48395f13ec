namespace tolvApp.models;

/// <summary>Wares waiting to be collected in the town, per production building and decoration.</summary>
public sealed class Wares : ChangeEventSource<Wares>
{
    public const int DECORATION_MAX_WARES = 1000;

    public Dictionary<string, int> buildings = new(StringComparer.Ordinal);
    public Dictionary<int, int> decorations = [];

    public override Models.Types type => Models.Types.wares;
}
