using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The widgets of the competition pages' rows: the logo, the three lines, the place badge and the score.</summary>
public static class RankWidgets
{
    public static Logo Logo(Node parent, float x, float y, float size) =>
        LogoBuilder.RowLogo(PageKit.Box(parent, "LogoBox", x, y, size, size).Node, "Logo", size);

    public static ProfileInfo Lines(Node parent, float x, float y, float w)
    {
        var rt = PageKit.Box(parent, "ProfileInfo", x, y, w, 60);
        var first = PageKit.Text(rt.Node, "Name", 0, 0, w, 26, 20);
        var second = PageKit.Text(rt.Node, "Second", 0, 26, w, 17, 15, color: PageKit.MutedText);
        var third = PageKit.Text(rt.Node, "Third", 0, 43, w, 17, 15, color: PageKit.MutedText);
        return rt.Node.AddComponent<ProfileInfo>(p =>
        {
            p.first = first;
            p.second = second;
            p.third = third;
        });
    }

    /// <summary>The widgets of one ranking row: place badge, logo, lines, score.</summary>
    public static (Label Position, Image PositionImage, Logo Logo, ProfileInfo Info, Label Score) RowParts(Node row, float width)
    {
        var badge = PageKit.Box(row, "Position", 12, 8, 84, 48);
        var positionImage = PageKit.Fill(badge, Colors.MidGrey);
        var position = PageKit.Text(PageKit.Stretched(badge.Node, "Text"), "", 22, Color.White);
        var logo = Logo(row, 108, 8, 48);
        var info = Lines(row, 168, 2, width - 168 - 230);
        var score = PageKit.Text(row, "Score", width - 220, 8, 200, 48, 22, TextAnchor.MiddleRight);
        return (position, positionImage, logo, info, score);
    }

    /// <summary>Makes the whole row a button over its background; buttons inside the row keep their own taps.</summary>
    public static Button RowButton(RectTransform row)
    {
        var back = row.Node.GetComponentInChildren<Image>(true)!;
        back.RaycastTarget = true;
        return row.Node.AddComponent<Button>(b =>
        {
            b.TargetGraphic = back;
            b.Transition = SelectableTransition.None;
        });
    }
}
