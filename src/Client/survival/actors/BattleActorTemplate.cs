using Engine.Core;

namespace tolvApp.survival.actors;

/// <summary>
/// The code-built template of one actor kind: a builder that adds the actor's components, sets their fields and
/// wires their events, and whether its instances are recycled through the pool.
/// </summary>
public sealed class BattleActorTemplate
{
    private readonly Template<BattleActor> _template;

    public BattleActorTemplate(string name, bool isPoolable, Func<Node, BattleActor> build)
    {
        IsPoolable = isPoolable;
        _template = new Template<BattleActor>(name, node =>
        {
            var actor = build(node);
            actor.isPoolable = isPoolable;
            return actor;
        });
    }

    public string Name => _template.Name;
    public bool IsPoolable { get; }

    /// <summary>Whether new instances start active.</summary>
    public bool Active
    {
        get => _template.Active;
        set => _template.Active = value;
    }

    public BattleActor Instantiate(Node? parent) => _template.Instantiate(parent);
}
