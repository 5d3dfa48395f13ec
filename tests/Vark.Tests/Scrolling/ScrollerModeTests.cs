/*
 * Checks two helpers that sit beside the standard ScrollRect: one picks its movement type from the
 * content's size, the other switches edge markers on and off. Both work on the view that Standard
 * builds, 300 units tall, with content of a chosen height and offset. The caller owns the returned
 * kit and disposes it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace Vark.Tests.Scrolling;

public class ScrollerModeTests
{
    private static (VarkKit Kit, ScrollRect Scroll, RectTransform Content) Standard(float contentHeight, float contentY = 0)
    {
        var kit = new VarkKit();
        var view = kit.Rect("View", 100, 100, 200, 300);
        var content = kit.Rect("Content", 0, contentY, 200, contentHeight, view.Node);
        var scroll = view.Node.AddComponent<ScrollRect>(s => s.Content = content);
        return (kit, scroll, content);
    }

    [Theory]
    [InlineData(200, ScrollMovementType.Clamped)]
    [InlineData(300, ScrollMovementType.Clamped)] // exactly as large counts as inside
    [InlineData(301, ScrollMovementType.Elastic)]
    public void TheStandardViewIsClampedWhileItsContentLiesInside(float height, ScrollMovementType expected)
    {
        var (kit, scroll, _) = Standard(height);
        using var _k = kit;
        scroll.Node.AddComponent<StandardScrollerModeHandler>(h => h.scrollRect = scroll);
        Assert.Equal(expected, scroll.MovementType);
    }

    /// <summary>
    /// Content of 100 fits the 300 view and 900 does not, so the mode has to be worked out again
    /// after the component was added.
    /// </summary>
    [Fact]
    public void TheStandardViewFollowsItsContentsSize()
    {
        var (kit, scroll, content) = Standard(100);
        using var _k = kit;
        scroll.Node.AddComponent<StandardScrollerModeHandler>(h => h.scrollRect = scroll);
        kit.Step();
        content.SizeDelta = new Vector2(200, 900);
        kit.Step(2);
        Assert.Equal(ScrollMovementType.Elastic, scroll.MovementType);
    }

    /// <summary>
    /// View and content are both 300 tall, so the offset alone decides. An offset of -1.5 turns
    /// neither marker on and -2.5 turns the bottom one on, which puts the tolerance between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, false, false)]
    [InlineData(-2.5f, true, false)]
    [InlineData(302.5f, false, true)]
    public void TheAccentShowsWhereMoreContentLiesBeyondAnEdge(float contentY, bool bottom, bool top)
    {
        var (kit, scroll, _) = Standard(300, contentY);
        using var _k = kit;
        var topNode = new Node("Top", kit.Canvas.Node);
        var botNode = new Node("Bottom", kit.Canvas.Node);
        scroll.Node.AddComponent<AccentScrollerEffect>(a =>
        {
            a.scrollRect = scroll;
            a.topEffectContainer = topNode;
            a.botEffectContainer = botNode;
        });
        kit.Step();
        Assert.Equal(bottom, botNode.ActiveSelf);
        Assert.Equal(top, topNode.ActiveSelf);
    }
}
