using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>The economy's own widgets: the upgrade button, a cost with its icon, a filling bar.</summary>
public static class EconomyWidgets
{
    /// <summary>A button whose colour and caption follow what the upgrade costs (money, coins, nothing).</summary>
    public static UpgradeButton UpgradeButton(Node parent, string name, float x, float y, float w, float h)
    {
        var rt = PageKit.Box(parent, name, x, y, w, h);
        var image = PageKit.Fill(rt, Color.White, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = image);
        return rt.Node.AddComponent<UpgradeButton>(u =>
        {
            u.button = button;
            u.label = PageKit.Inlay(rt.Node, "Label", 22, 4);
        });
    }

    /// <summary>A figure with a painted icon (money yellow, time blue) before it.</summary>
    public static UpgradeResource Cost(Node parent, string name, float x, float y, bool isTime)
    {
        var rt = PageKit.Box(parent, name, x, y, 220, 36);
        PageKit.Fill(PageKit.Box(rt.Node, "Icon", 0, 4, 28, 28), isTime ? Colors.MidBlue : Colors.MidYellow);
        return rt.Node.AddComponent<UpgradeResource>(r => r.textCosts = PageKit.Text(rt.Node, "Text", 36, 0, 184, 36, 22));
    }

    /// <summary>A money and a time cost side by side in a row of their own.</summary>
    public static (Node Row, UpgradeResource Money, UpgradeResource Time) Costs(Node parent, float x, float y, float w, float timeX)
    {
        var row = PageKit.Box(parent, "Costs", x, y, w, 40).Node;
        return (row, Cost(row, "Money", 0, 0, false), Cost(row, "Time", timeX, 0, true));
    }

    public static FillBar FillBar(Node parent, string name, float x, float y, float w, float h, Color colour)
    {
        var (back, fill, image) = PageKit.Track(parent, name, x, y, w, h, colour);
        return back.AddComponent<FillBar>(b =>
        {
            b.fill = fill;
            b.fillImage = image;
        });
    }
}
