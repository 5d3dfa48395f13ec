/*
 * Builds the node trees of the gym page and its guide, and stores the created nodes, labels and
 * buttons in the fields of the page components. Register hands the two public builders to PageKit.
 * BuildTraining makes a summary pane and a details pane under one root, then BuildDetails fills
 * the second and BuildCard adds a card per unit type to the first. The cards share one
 * TrainingDetails and are linked to each other, so the details must exist before the cards and the
 * cards before the links. Texts left empty here are for the components to fill; clicks are not
 * wired here either.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.economy;

/// <summary>Lays out the gym (its summary of unit cards and the details of one unit) and the gym's guide.</summary>
public static class TrainingPagesBuilder
{
    /// <summary>
    /// Stands in when the configuration is absent or holds no battle unit, so the summary still
    /// gets two full rows of cards.
    /// </summary>
    private static readonly string[] FallbackUnits = ["trooper", "engineer", "support", "assault", "recon", "specops"];
    private static readonly Color PictureFill = new(130, 130, 140);

    public static void Register()
    {
        PageKit.RegisterOnce(BuildTraining);
        PageKit.RegisterOnce(BuildGuide);
    }

    private static IReadOnlyList<string> TrainingUnits()
    {
        // The order of this list decides both the grid position of a card and its place in the
        // ring. It is read once while the page is built, so units configured later get no card on
        // a page that already exists.
        var units = Models.con?.units.Values.Where(u => u.clazz == "battle").Select(u => u.type).ToList();
        // The pattern fails for null as well as for an empty list, so a missing Models.con and a
        // configuration without battle units both lead to the fallback.
        return units is { Count: > 0 } ? units : FallbackUnits;
    }

    public static Training BuildTraining(Node parent)
    {
        var root = PageKit.Root(parent, "Training");
        var summaryPane = PageKit.Stretched(root, "Summary").Node;
        // Starts inactive because both panes stretch over the same root; the summary is what shows
        // first.
        var detailsPane = PageKit.Stretched(root, "Details", active: false).Node;
        return root.AddComponent<Training>(t =>
        {
            t.trainingSummary = summaryPane.AddComponent<TrainingSummary>(s =>
            {
                s.summaryContent = summaryPane;
                s.titleBar = PageKit.TitleBar(summaryPane);
                s.pointsText = PageKit.Caption(summaryPane, "Points", 40, 92, 500, 44, "", 28);
                s.helpButton = PageKit.Button(summaryPane, "Help", 560, 92, 60, 44, "?", Colors.MidBlue);
                s.resetAllCostText = EconomyWidgets.Cost(summaryPane, "ResetCost", 860, 96, false);
                s.resetAllButton = PageKit.Button(summaryPane, "ResetAll", 1080, 90, 170, 48, Localization.Text("training.reset"), Colors.MidRed);
            });
            // Built before the cards, since BuildCard passes this component to each of them. Both
            // panes go in because the details component holds references to the summary as well as
            // to its own pane.
            var details = t.trainingDetails = BuildDetails(detailsPane, summaryPane);
            var units = TrainingUnits();
            // Three cards to a row: i % 3 is the column and i / 3, an integer division, is the
            // row. Card 4 lands in column 1, row 1, at x = 40 + 405 = 445 and y = 150 + 280 = 430.
            // With cards of 390 by 266 the steps leave gaps of 15 and 14. A seventh unit would
            // start a third row at y = 710.
            var cards = units.Select((type, i) => BuildCard(summaryPane, type, 40 + i % 3 * 405, 150 + i / 3 * 280, details, detailsPane)).ToList();
            // The details page steps through the cards in a ring.
            for (var i = 0; i < cards.Count; i++)
            {
                // The remainder closes the ring: of six cards, card 5 is followed by card 0.
                cards[i].nextTrainingStats = cards[(i + 1) % cards.Count];
                // Count - 1 is added instead of subtracting 1, because in C# -1 % 6 stays -1 and
                // would be an invalid index. For card 0 of six this gives 5. A single card becomes
                // its own neighbour on both sides.
                cards[i].previousTrainingStats = cards[(i + cards.Count - 1) % cards.Count];
            }
        });
    }

    private static TrainingStats BuildCard(Node summaryPane, string type, float x, float y, TrainingDetails details, Node detailsPane)
    {
        var card = PageKit.CardBox(summaryPane, "Card-" + type, x, y, 390, 266);
        return card.AddComponent<TrainingStats>(s =>
        {
            s.type = type;
            s.trainingDetails = details;
            s.summaryContent = summaryPane;
            s.detailsContent = detailsPane;
            s.title = PageKit.Caption(card, "Title", 16, 8, 360, 36, "", 26, Colors.Yellow);
            (s.image, s.imageText) = PageKit.Picture(card, "Picture", 16, 50, 130, 160, PictureFill, 48);
            // Builds one row of the card, with the fixed caption at x = 160 and the value at x =
            // 300. Only the value label is returned, as the caption needs no update after this.
            Label Bonus(string name, string caption, float row)
            {
                PageKit.Caption(card, name + "Caption", 160, row, 140, 32, caption, 20, PageKit.MutedText);
                return PageKit.Caption(card, name, 300, row, 80, 32, "");
            }
            s.powerBonus = Bonus("Power", Localization.Text("training.power"), 56);
            s.healthBonus = Bonus("Health", Localization.Text("training.health"), 96);
            s.medEvacBonus = Bonus("MedEvac", Localization.Text("training.medEvac"), 136);
            s.detailsButton = PageKit.Button(card, "Details", 160, 212, 214, 44, Localization.Text("training.train"), Colors.MidGreen);
            // Has the full size of the card and is added after the card's other contents. Its fill
            // takes raycasts, so while the box is active it is meant to catch the pointer in place
            // of the Details button. Change its size together with that of the card.
            var locked = PageKit.Box(card, "Locked", 0, 0, 390, 266);
            PageKit.Fill(locked, PageKit.LockFill, raycast: true);
            s.locked = locked.Node;
            // A child of the locked box, so the hint appears and disappears with the lock and
            // needs no switch of its own.
            s.unlockHint = PageKit.Inlay(PageKit.CardBox(locked.Node, "UnlockHintBox", 16, 206, 358, 50, fill: new Color(20, 20, 26, 235)), "UnlockHint", 18, 4);
        });
    }

    private static TrainingDetails BuildDetails(Node pane, Node summaryPane)
    {
        return pane.AddComponent<TrainingDetails>(d =>
        {
            d.summaryContent = summaryPane;
            d.detailsContent = pane;
            d.titleBar = PageKit.TitleBar(pane);
            d.leftButton = PageKit.Button(pane, "Left", 20, 330, 64, 90, "<", Colors.Grey01);
            d.rightButton = PageKit.Button(pane, "Right", 1196, 330, 64, 90, ">", Colors.Grey01);
            (d.typeImage, d.typeImageText) = PageKit.Picture(pane, "TypeIcon", 110, 110, 80, 80, PictureFill, 40);
            (d.charImage, d.charImageText) = PageKit.Picture(pane, "Character", 110, 200, 320, 400, PictureFill, 30);
            d.infoButton = PageKit.Button(pane, "Info", 360, 110, 70, 70, "i", Colors.MidBlue);
            // Builds one stat row and bundles its controls. The localization key itself is stored,
            // not its translation, and the text starts empty, so the caption has to be composed
            // later from the key. The plus button ends at 584 + 80 = 664, which leaves the same
            // margin of 16 as on the left of the 680 wide row.
            TrainingDetails.TrainingStat Stepper(string name, string key, float y)
            {
                var row = PageKit.CardBox(pane, name, 480, y, 680, 90);
                var minus = PageKit.Button(row, "Minus", 16, 15, 80, 60, "-", Colors.MidRed);
                var text = PageKit.Caption(row, "Text", 120, 15, 440, 60, "", 28);
                var plus = PageKit.Button(row, "Plus", 584, 15, 80, 60, "+", Colors.MidGreen);
                return new TrainingDetails.TrainingStat { statText = text, plusButton = plus, minusButton = minus, i18NStatKey = key };
            }
            // Rows are 90 high and 110 apart, which leaves 20 between them; a fourth row at 450
            // would collide with the remaining points text.
            d.powerStat = Stepper("Power", "training.power", 120);
            d.healthStat = Stepper("Health", "training.health", 230);
            d.medEvacStat = Stepper("MedEvac", "training.medEvac", 340);
            d.remainingPointsText = PageKit.Caption(pane, "Remaining", 480, 450, 680, 50, "", 28);
            d.saveButton = PageKit.Button(pane, "Save", 880, 540, 280, 70, Localization.Text("training.save"), Colors.MidGreen);
        });
    }

    public static TrainingGuide BuildGuide(Node parent)
    {
        var root = PageKit.Root(parent, "TrainingGuide");
        return root.AddComponent<TrainingGuide>(g =>
        {
            g.titleBar = PageKit.TitleBar(root);
            // Parent of the stat boxes, the step lines, the footer and the Continue button, so
            // switching this one node hides them all together.
            var steps = g.step1To4Container = PageKit.Stretched(root, "Step1To4").Node;
            (Image Bg, Image Icon, Label Text) Stat(string name, string caption, string text, float x, Color iconColour)
            {
                var box = PageKit.Box(steps, name, x, 110, 380, 330);
                var bg = PageKit.Fill(box, Colors.DarkGrey);
                var icon = PageKit.Fill(PageKit.Box(box.Node, "Icon", 130, 20, 120, 120), iconColour);
                PageKit.Text(box.Node, "Caption", 20, 150, 340, 40, caption, 26, TextAnchor.MiddleCenter, Colors.White);
                return (bg, icon, PageKit.Text(box.Node, "Text", 20, 196, 340, 124, text, 19, TextAnchor.UpperCenter));
            }
            (g.damageBackground, g.damageImage, g.damageText) =
                Stat("Damage", Localization.Text("training.power"), Localization.Text("training.info.damage.text"), 40, Colors.LightRed);
            (g.defenseBackground, g.defenseImage, g.defenseText) =
                Stat("Defense", Localization.Text("training.health"), Localization.Text("training.info.resistance.text"), 450, Colors.LightBlue);
            (g.reviveBackground, g.reviveImage, g.reviveText) =
                Stat("Revive", Localization.Text("training.medEvac"), Localization.Text("training.info.medEvac.text"), 860, Colors.MidGreen);
            // Steps 1, 3 and 4 take turns in one line; step 3 names the crew.
            (Node Step, Label Text) Step(string name, string labelName, string text, float size, Color? colour)
            {
                // The same rectangle is used for whichever step is built, so two active steps
                // would overlap.
                var step = PageKit.Box(steps, name, 40, 450, 1200, 60).Node;
                return (step, PageKit.Caption(step, labelName, 0, 0, 1200, 60, text, size, colour));
            }
            // Only the node is kept, because the text is final here; step 3 also keeps its label,
            // whose text starts empty.
            g.step1Container = Step("Step1", "Text", Localization.Text("training.info.step1"), 20, PageKit.MutedText).Step;
            (g.step3Container, g.crewInfoText) = Step("Step3", "CrewInfo", "", 22, null);
            g.step4Container = Step("Step4", "Text", Localization.Text("training.info.step4"), 20, PageKit.MutedText).Step;
            g.footerText = PageKit.Text(steps, "Footer", 40, 520, 900, 100, 20, TextAnchor.UpperLeft);
            g.continueButton = PageKit.Button(steps, "Continue", 980, 560, 260, 64, Localization.Text("continue"), Colors.MidGreen);
            // Hangs on the root and not on the container of steps 1 to 4, so it can be visible
            // while that one is hidden.
            var step5 = g.step5Container = PageKit.Stretched(root, "Step5").Node;
            var boosters = PageKit.CardBox(step5, "Boosters", 40, 110, 1200, 400);
            PageKit.Caption(boosters, "Title", 24, 16, 1150, 50, Localization.Text("booster"), 32, Colors.Yellow);
            PageKit.Text(boosters, "Text", 24, 80, 1150, 300, Localization.Text("training.info.step5"), 22, TextAnchor.UpperLeft);
            g.bringItOnButton = PageKit.Button(step5, "BringItOn", 880, 560, 360, 64, Localization.Text("training.info.bringItOn"), Colors.MidYellow);
        });
    }
}
