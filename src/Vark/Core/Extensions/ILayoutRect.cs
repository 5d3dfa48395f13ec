using System.Numerics;

namespace Vark.Core.Extensions;

/// <summary>
/// The part of a UI layout rectangle that the layout helpers read and move. The engine's rect component is
/// adapted to this until it carries these members itself.
/// </summary>
public interface ILayoutRect
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 AnchorMin { get; set; }
    Vector2 AnchorMax { get; set; }
}
