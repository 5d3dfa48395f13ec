using Engine.Core;
using Engine.UI;
using tolvApp.resources;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>A unit type's icon on the battle pages, dimmed when the type is not available.</summary>
public sealed class UnitImage : Component
{
    public const byte AvailableAlpha = 255, UnavailableAlpha = 48;

    public Image image = null!;
    public string type = "";

    protected override void Awake()
    {
        if (image != null && ResourceHolder.IsPrepared) image.Sprite = ResourceHolder.UnitIconsNamed[type];
    }

    public void SetAvailability(bool available)
    {
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, available ? AvailableAlpha : UnavailableAlpha);
    }

    /// <summary>Marks each image by its type's count (absent types count 0) and returns the sum of the counts.</summary>
    public static int SetAvailability(UnitImage[] unitImages, IReadOnlyDictionary<string, int> unitNums)
    {
        var sum = 0;
        foreach (var img in unitImages)
        {
            var n = unitNums.TryGetValue(img.type, out var v) ? v : 0;
            img.SetAvailability(n > 0);
            sum += n;
        }
        return sum;
    }

    public void SetColor(Color color) => image.Color = color;
}
