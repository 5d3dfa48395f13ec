using Engine.Core;

namespace tolvApp.hud;

/// <summary>Base of every feedback popup that <see cref="Feedback"/> puts under its container.</summary>
public abstract class AbstractFeedback : Component
{
}

/// <summary>Base of a popup built from a pushed server event.</summary>
public abstract class AbstractFeedback<T> : AbstractFeedback
{
    /// <summary>Fills the popup from the event and returns the popup itself.</summary>
    public abstract AbstractFeedback InitFromEvent(T e);
}
