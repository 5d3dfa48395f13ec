/*
 * Holds the unit position last given to SetData; con stays null until then, and subclasses can
 * override SetData.
 */
using Engine.Core;
using tolvApp.models;

namespace tolvApp.battle;

/// <summary>Marks one place on the stage.</summary>
public class PositionController : Component
{
    protected Constants.UnitPosition? _position;

    public Constants.UnitPosition? con => _position;

    public virtual void SetData(Constants.UnitPosition position) => _position = position;
}
