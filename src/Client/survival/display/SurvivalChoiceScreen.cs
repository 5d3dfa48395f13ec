/*
 * Assembles a canvas from PageKit pieces and hands the finished widgets to one
 * SurvivalUiChoiceController, which runs the screen from then on. Build makes the dimmed content,
 * then the cards, then the buttons, and wires the controller last because it needs references to
 * all of them. The returned Built keeps the root and the controller together, so a caller can tear
 * the screen down with one Cleanup call.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.display;

/// <summary>Builds the level-up screen over the paused run: a row of offer cards, the re-roll button with its price, the balance and Save.</summary>
public static class SurvivalChoiceScreen
{
    /// <summary>
    /// The card row is laid out for this count: Build centres it on index 1, so another number
    /// would need a new offset there.
    /// </summary>
    public const int OptionCount = 3;

    public sealed record Built(Node Root, SurvivalUiChoiceController Controller)
    {
        public void Cleanup()
        {
            // The controller is cleaned up while its widgets still exist. The root may already be
            // gone, for example with its parent, hence the check before destroying it.
            Controller.Cleanup();
            if (Root.IsAlive) Node.Destroy(Root);
        }
    }

    /// <param name="withReroll">false for a level that sends nothing to the server: no bought re-roll, no balance.</param>
    public static Built Build(BattleActor player, BattleActor[] providers, Node? parent = null, bool init = true, bool withReroll = true)
    {
        var canvas = PageKit.RootCanvas("SurvivalChoices", 40, parent);
        var root = canvas.Node;
        // Content starts inactive, so building the screen doesn't show it; the controller gets
        // this node as its content.
        var content = PageKit.Stretched(root, "Content", 0, active: false);
        PageKit.Fill(content, new Color(8, 10, 16, 190), raycast: true);
        var header = PageKit.At(content.Node, "Header", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 60));
        PageKit.Text(header, "<b>" + Localization.Text("survival.choice.header") + "</b>", 34, PageKit.TextColor);

        var options = new SurvivalUiChoiceOption[OptionCount];
        for (var i = 0; i < OptionCount; i++)
        {
            // Offsets are -300, 0 and 300 for indexes 0, 1 and 2. With cards 270 wide, that leaves
            // a gap of 30 between neighbours.
            var card = PageKit.At(content.Node, "Option" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 300, 30), new Vector2(270, 340));
            // The frame is made before the body and with a negative inset, so it lies behind the
            // card and shows as a border around it.
            var frame = PageKit.Stretched(card.Node, "SelectionFrame", -6);
            PageKit.Fill(frame, PageKit.Accent);
            var body = PageKit.Stretched(card.Node, "Body");
            var bg = PageKit.Fill(body, PageKit.Panel, raycast: true);
            var button = body.Node.AddComponent<Button>(b => b.TargetGraphic = bg);
            var iconRt = PageKit.At(body.Node, "Icon", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(96, 96));
            var icon = PageKit.Fill(iconRt, Color.White);
            var iconText = PageKit.Text(PageKit.Stretched(iconRt.Node, "Glyph"), "", 40, Color.White);
            var marker = PageKit.At(body.Node, "New", new Vector2(1, 1), new Vector2(-36, -20), new Vector2(60, 26));
            PageKit.Fill(marker, new Color(80, 200, 110));
            PageKit.Text(PageKit.Stretched(marker.Node, "Text"), "<b>NEW</b>", 16, Color.White);
            var title = PageKit.Text(PageKit.At(body.Node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(250, 60)), "", 24, PageKit.TextColor);
            var description = PageKit.Text(PageKit.At(body.Node, "Description", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(250, 110)), "", 20, PageKit.MutedText);
            options[i] = card.Node.AddComponent<SurvivalUiChoiceOption>(o =>
            {
                o.button = button;
                o.icon = icon;
                o.iconText = iconText;
                o.selectionFrame = frame.Node.GetComponent<Image>();
                o.title = title;
                o.description = description;
                o.newMarker = marker.Node.GetComponent<Image>();
            });
        }

        // These stay null without a re-roll and reach the controller as null, so its code has to
        // accept missing widgets.
        Button? reroll = null;
        Label? cost = null, coins = null;
        if (withReroll)
        {
            reroll = PageKit.Button(content.Node, "ReRoll", new Vector2(0.5f, 0), new Vector2(-170, 110), new Vector2(300, 64),
                Localization.Text("survival.choice.reroll"), new Color(70, 110, 170));
            cost = PageKit.Text(PageKit.At(content.Node, "ReRollCost", new Vector2(0.5f, 0), new Vector2(-170, 60), new Vector2(300, 36)), "", 22, tolvApp.ui.Colors.Yellow);
            coins = PageKit.Text(PageKit.At(content.Node, "Coins", new Vector2(1, 1), new Vector2(-120, -40), new Vector2(200, 40)), "", 26, tolvApp.ui.Colors.Yellow);
        }
        // Save sits at x 170 beside the re-roll button at -170, or in the centre when it is the
        // sole button.
        var save = PageKit.Button(content.Node, "Save", new Vector2(0.5f, 0), new Vector2(withReroll ? 170 : 0, 110), new Vector2(300, 64),
            Localization.Text("survival.choice.save"), PageKit.Accent);

        var controller = root.AddComponent<SurvivalUiChoiceController>(c =>
        {
            c.content = content.Node;
            c.saveButton = save;
            c.rerollButton = reroll;
            c.rerollCostText = cost;
            c.coinsText = coins;
            c.options = options;
            c.actorDefCollection = FindDefs(player);
        });
        // With init false, the caller has to call Init on the returned controller itself.
        if (init) controller.Init(player, providers);
        return new Built(root, controller);
    }

    // The collection the player was made from holds the ability kinds too.
    private static BattleActorDefCollection? FindDefs(BattleActor player)
    {
        // Climbs from the player's own node to the root and takes the nearest map view. A player
        // outside a map yields null, and the controller then gets no collection.
        for (var n = player.Node; n != null; n = n.Parent)
            if (n.GetComponent<SurvivalDailyMapView>() is { } map) return map.battleActorDefCollection;
        return null;
    }
}
