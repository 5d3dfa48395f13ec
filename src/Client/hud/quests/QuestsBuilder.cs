/*
 * Assembles the node tree of the quests page and wires its parts into the components that run it.
 * Register hands Build to the full-screen pages; Build makes the frame with title bar, hint and
 * scrolling list, and gives Row to the scroller as its template. Row is then called once per quest
 * whenever the list is filled, so it builds looks and references only and leaves the quest's data
 * to QuestEntry.SetData. Positions are fixed numbers that must fit RowWidth and RowHeight.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Kit = tolvApp.ui.PageKit;

namespace tolvApp.hud;

/// <summary>Builds the quests page in code and registers it among the full-screen pages.</summary>
public static class QuestsBuilder
{
    public const float RowWidth = 1200, RowHeight = 132;
    /// <summary>
    /// Also the length of QuestEntry.objectives; further objectives of a quest are not shown.
    /// </summary>
    public const int ObjectiveSlots = 2;

    public static void Register()
    {
        // Lets Register be called again without registering the page twice.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<Quests>())) FullscreenPages.Register(Build);
    }

    public static Quests Build(Node parent)
    {
        var root = new Node("Quests", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>(i =>
        {
            i.Color = Kit.Page;
            i.RaycastTarget = true;
        });
        var titleBar = Kit.TitleBar(root);
        var hint = Kit.Text(root, "NoQuestsHint", 40, 300, 1200, 80, 28, TextAnchor.MiddleCenter, PageKit.MutedText);
        hint.Text = PageKit.Localized("quests.none");
        // Quests.Refresh shows the hint when the player has no quests.
        hint.Node.SetActive(false);
        var (view, content) = Kit.ListView(root, 40, 100, RowWidth, 600);
        var lg = content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            // The group sets the children's heights, which is why Row gives each row a
            // LayoutElement with its preferred height.
            g.ChildControlWidth = g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Lets the content grow with its rows: three take 3 * 132 + 2 * 10 = 416.
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroller = view.Node.AddComponent<QuestScroller>(s =>
        {
            s.container = content.Node;
            s.template = Row;
        });
        return root.AddComponent<Quests>(q =>
        {
            q.titleBar = titleBar;
            q.questScroller = scroller;
            q.lg = lg;
            q.noQuestsHint = hint.Node;
        });
    }

    /// <summary>One quest's row: icon, title, objective lines, progress, reward box with its claim button.</summary>
    public static QuestEntry Row(Node container)
    {
        var row = new Node("QuestEntry", container, active: false).AddComponent<RectTransform>();
        row.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = RowHeight);
        var bg = Kit.Fill(row, Colors.Grey02);
        var iconRt = Kit.Box(row.Node, "Icon", 16, 22, 88, 88);
        var icon = Kit.Fill(iconRt, Colors.MidBlue);
        icon.PreserveAspect = true;
        var marker = Kit.Box(row.Node, "New", 8, 10, 56, 26);
        Kit.Fill(marker, Colors.Red);
        PageKit.Text(PageKit.Stretched(marker.Node, "Text"), "NEW", 16, Color.White);
        var title = Kit.Text(row.Node, "Title", 124, 10, 760, 36, 24);
        // The countdown from QuestEntry.OnTick is coloured and bold inside the text, which needs
        // rich text.
        title.RichText = true;
        var slots = new QuestObjective[ObjectiveSlots];
        for (var i = 0; i < ObjectiveSlots; i++)
        {
            // The second line starts at 50 + 30 = 80 and ends at 108, inside the row's 132; its
            // right edge at 744 stays clear of the bar at 760.
            var line = Kit.Box(row.Node, "Objective" + i, 124, 50 + i * 30, 620, 28);
            var bullet = Kit.Fill(Kit.Box(line.Node, "Bullet", 0, 9, 10, 10), Colors.LightGrey);
            var text = Kit.Text(line.Node, "Description", 20, 0, 600, 28, 19);
            slots[i] = line.Node.AddComponent<QuestObjective>(o =>
            {
                o.bullet = bullet;
                o.description = text;
            });
        }
        var barRt = Kit.Box(row.Node, "Progress", 760, 58, 200, 18);
        Kit.Fill(barRt, Colors.DarkGrey);
        var fillArea = PageKit.Stretched(barRt.Node, "FillArea");
        var fill = PageKit.Stretched(fillArea.Node, "Fill");
        Kit.Fill(fill, Colors.MidGreen);
        var slider = barRt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            // The bar only displays progress; the player must not drag it.
            s.Interactable = false;
        });
        var progressText = Kit.Text(row.Node, "ProgressText", 760, 80, 200, 28, 18, TextAnchor.MiddleCenter);
        var reward = RewardBox(row.Node);
        return row.Node.AddComponent<QuestEntry>(e =>
        {
            e.bg = bg;
            e.icon = icon;
            e.newMarker = marker.Node;
            e.title = title;
            e.objectives = slots;
            e.progress = slider;
            e.progressText = progressText;
            e.reward = reward;
        });
    }

    private static QuestReward RewardBox(Node row)
    {
        // Starts at 1200 - 220 = 980 and ends at 1184, which leaves 16 at the right edge.
        var box = Kit.Box(row, "Reward", RowWidth - 220, 12, 204, 108);
        Kit.Fill(box, Kit.Card);
        var iconRt = Kit.Box(box.Node, "Icon", 8, 8, 48, 48);
        // The icon doubles as a button, so its image has to catch taps.
        var icon = Kit.Fill(iconRt, Colors.Gold, raycast: true);
        icon.PreserveAspect = true;
        var iconButton = iconRt.Node.AddComponent<Button>(b => b.TargetGraphic = icon);
        var amount = Kit.Text(box.Node, "Amount", 62, 8, 136, 48, 22);
        var claim = Kit.Button(box.Node, "Claim", 8, 62, 188, 40, PageKit.Localized("questReward.claim"), Colors.MidGreen);
        return box.Node.AddComponent<QuestReward>(r =>
        {
            r.icon = icon;
            r.amount = amount;
            r.claimButton = claim;
            r.iconButton = iconButton;
        });
    }
}
