namespace tolvApp.survival.actors;

/// <summary>Names an attachment point (a muzzle, a hand); actors map it to a node of their own.</summary>
public sealed class AnchorDef
{
    public AnchorDef(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public readonly string name;

    public override string ToString() => name;
}
