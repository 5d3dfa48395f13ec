using Engine;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>Lets the screen fader tint a toolkit graphic.</summary>
public sealed class GraphicColor(Graphic graphic) : IColorGraphic
{
    public Color color
    {
        get => graphic.Color;
        set => graphic.Color = value;
    }
}
