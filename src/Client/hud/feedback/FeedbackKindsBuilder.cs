/*
 * Gives the feedback queue the functions that build its popups under a given parent node. Build
 * creates the common panel with title and text and adds the popup's component; during that step
 * the kind's callback wires the component's fields and adds icons, reward rows or buttons through
 * Parts. Parts also records whether a button answers the back key, and Build adds a close button
 * if none does.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;
using tolvApp.ui;
using tolvApp.social.avatar;

namespace tolvApp.hud;

/// <summary>
/// Builds the templates of the server-event popups and the two queued pages in code, from the palette and the
/// registry's pictures. Every popup's own close or continue button is also its back-button target, so the back
/// key goes on as a tap does.
/// </summary>
public static class FeedbackKindsBuilder
{
    /// <summary>
    /// Only stores functions. The pictures named in them are read when a popup is built, so
    /// ResourceHolder must have them by then and not already when Fill runs.
    /// </summary>
    public static void Fill(Feedback f)
    {
        f.groupMessageFeedback = p => Build<GroupMessageFeedback>(p, "GroupMessageFeedback", (k, b) =>
        {
            k.title = b.title;
            k.text = b.text;
            var box = PageKit.Centered(b.panel.Node, "GroupImage", 96, 96, 0);
            // Both anchors at x 0 and y 0.5 make the position count from the middle of the panel's
            // left edge; the same pattern with x 1 counts from the right edge.
            box.AnchorMin = box.AnchorMax = new Vector2(0, 0.5f);
            box.AnchoredPosition = new Vector2(72, -10);
            k.groupImage = box.Node.AddComponent<SimpleGroupImage>();
            // Starts the text 110 from its left anchor, beside the picture, and sets its bottom
            // offset to 0, whereas Icon keeps the bottom offset.
            b.text.RectTransform.OffsetMin = new Vector2(110, 0);
        });
        f.achievementFeedback = p => Build<AchievementFeedback>(p, "AchievementFeedback", (k, b) =>
        {
            k.header = b.title;
            k.icon = b.Icon();
            k.description = b.text;
            k.points = b.Line("Points", -70, 18, Colors.MidYellow);
            (k.rewardIcon, k.rewardText) = b.Reward();
            // Takes the back key by default, so Build adds no close button. The tap itself is
            // wired in the popup's Awake.
            k.continueButton = b.Button("Continue", "ok");
        });
        f.battleReportFeedback = p => Build<BattleReportFeedback>(p, "BattleReportFeedback", (k, b) =>
        {
            k.title = b.title;
            k.userText = b.text;
            k.profileImage = AvatarImage(b.Icon("Profile"));
            // Lies in the same place as the profile picture; the report shows one and hides the
            // other by the kind of opponent.
            k.npcImage = b.Icon("Npc");
            var wl = PageKit.Centered(b.panel.Node, "WinLose", 56, 56, 96);
            wl.AnchorMin = wl.AnchorMax = new Vector2(1, 0.5f);
            // Counted from the right edge, so x is negative to move inwards.
            wl.AnchoredPosition = new Vector2(-48, 96);
            k.winLoseImage = wl.Node.AddComponent<Image>();
            k.winIcon = ResourceHolder.QuestRewardsNamed["point"];
            k.loseIcon = ResourceHolder.ResourcesNamed["arms"];
            var rv = PageKit.Centered(b.panel.Node, "Revenge", 40, 40, 96);
            rv.AnchorMin = rv.AnchorMax = new Vector2(0, 0.5f);
            rv.AnchoredPosition = new Vector2(40, 96);
            k.revengeImage = rv.Node.AddComponent<Image>(i => i.Color = Colors.MidRed);
            k.continueButton = b.Button("Continue", "ok");
        });
        f.challengeRankUpFeedback = p => Build<ChallengeRankUpFeedback>(p, "ChallengeRankUpFeedback", (k, b) =>
        {
            k.titleText = b.title;
            k.bonusText = b.text;
            k.rankIcon = b.Icon();
        });
        f.durationItemExpiredFeedback = p => Build<DurationItemExpiredFeedback>(p, "DurationItemExpiredFeedback", (k, b) =>
        {
            k.titleText = b.title;
            k.textText = b.text;
            k.itemIcon = b.Icon();
            k.shopButton = b.Button("ShopButton", "shop", back: false);
        });
        f.happeningStartFeedback = p => Build<HappeningStartFeedback>(p, "HappeningStartFeedback", (k, b) => (k.title, k.message, k.icon) = (b.title, b.text, b.Icon()));
        f.groupHappeningStartFeedback = p => Build<GroupHappeningStartFeedback>(p, "GroupHappeningStartFeedback", (k, b) => (k.title, k.message, k.icon) = (b.title, b.text, b.Icon()));
        f.happeningEndFeedback = p => Build<HappeningEndFeedback>(p, "HappeningEndFeedback", (k, b) => (k.title, k.message, k.icon) = (b.title, b.text, b.Icon()));
        f.groupHappeningEndFeedback = p => Build<GroupHappeningEndFeedback>(p, "GroupHappeningEndFeedback", (k, b) => (k.title, k.message, k.icon) = (b.title, b.text, b.Icon()));
        f.happeningWinFeedback = p => Build<HappeningWinFeedback>(p, "HappeningWinFeedback", (k, b) =>
        {
            (k.title, k.message, k.happeningIcon) = (b.title, b.text, b.Icon());
            (_, k.amount) = b.Reward(ResourceHolder.ResourcesNamed["coin"]);
        });
        f.groupHappeningWinFeedback = p => Build<GroupHappeningWinFeedback>(p, "GroupHappeningWinFeedback", (k, b) =>
        {
            (k.title, k.message, k.happeningIcon) = (b.title, b.text, b.Icon());
            (_, k.amount) = b.Reward(ResourceHolder.ResourcesNamed["coin"]);
        });
        f.userHofFeedback = p => Build<UserHofFeedback>(p, "UserHofFeedback", (k, b) =>
        {
            (k.title, k.message) = (b.title, b.text);
            var (icon, amount) = b.Reward(ResourceHolder.ResourcesNamed["coin"]);
            k.amount = amount;
            // The icon lies directly in the reward box, so its parent is the whole row, picture
            // and amount together.
            k.rewardContainer = icon.Node.Parent;
        });
        f.groupHofFeedback = p => Build<GroupHofFeedback>(p, "GroupHofFeedback", (k, b) =>
        {
            (k.title, k.message) = (b.title, b.text);
            (_, k.amount) = b.Reward(ResourceHolder.ResourcesNamed["coin"]);
        });
        f.outpostRobberyFeedback = p => Build<OutpostRobberyFeedback>(p, "OutpostRobberyFeedback", (k, b) => (k.title, k.text) = (b.title, b.text));
        f.outpostRobbedFeedback = p => Build<OutpostRobbedFeedback>(p, "OutpostRobbedFeedback", (k, b) => (k.title, k.text, k.icon) = (b.title, b.text, b.Icon()));
        f.transportBlockFeedback = p => Build<TransportBlockFeedback>(p, "TransportBlockFeedback", (k, b) => (k.title, k.text) = (b.title, b.text));
        f.patrolFeedback = p => Build<PatrolFeedback>(p, "PatrolFeedback", (k, b) => (k.title, k.text) = (b.title, b.text));
        f.razziaFeedback = p => Build<RazziaFeedback>(p, "RazziaFeedback", (k, b) => (k.title, k.text) = (b.title, b.text));
        f.rankUpFeedback = p => Build<RankUpFeedback>(p, "RankUpFeedback", (k, b) => (k.header, k.text, k.rankIcon) = (b.title, b.text, b.Icon()));
        f.soldDecorationWareFeedback = p => Build<SoldDecorationWareFeedback>(p, "SoldDecorationWareFeedback", (k, b) =>
        {
            (k.titleText, k.textText) = (b.title, b.text);
            k.profileImage = AvatarImage(b.Icon("Profile"));
            (k.wareImage, _) = b.Reward();
        });
        f.unlockChallengeFeedback = p => Build<UnlockChallengeFeedback>(p, "UnlockChallengeFeedback", (_, b) =>
        {
            // These texts and the picture do not depend on the event, so they are set here by
            // translation key and the component's own fields are not needed.
            b.title.Node.AddComponent<Translator>(t => t._key = "challenge.unlocked.title");
            b.text.Node.AddComponent<Translator>(t => t._key = "challenge.unlocked.text");
            b.Icon().Sprite = ResourceHolder.ChallengeRanksNamed[0];
        });
        f.unlockUnitFeedback = p => Build<UnlockUnitFeedback>(p, "UnlockUnitFeedback", (k, b) =>
        {
            (k.titleText, k.descriptionText) = (b.title, b.text);
            k.unitImage = b.Icon("Unit");
            var small = PageKit.Centered(b.panel.Node, "TypeIcon", 36, 36, 96);
            small.AnchorMin = small.AnchorMax = new Vector2(0, 0.5f);
            small.AnchoredPosition = new Vector2(40, 96);
            k.iconImage = small.Node.AddComponent<Image>();
            k.guideButton = b.Button("GuideButton", "guide", back: false);
            // Side by side with the close button, which would otherwise lie on top of it.
            var close = CloseButton(b.panel);
            // CloseButton works on a Parts of its own, so the flag set there does not reach b.
            // Without this line Build would add a second close button.
            b.hasBackButton = true;
            // Both buttons start at the same spot and are 180 wide. Moving them 110 each way puts
            // their centres 220 apart, which leaves a gap of 40.
            k.guideButton.Node.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(-110, 0);
            close.Node.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(110, 0);
        });
    }

    /// <summary>The parts every popup has: a panel with title and text; the kind adds its own.</summary>
    /// <summary>The player's avatar in an icon's place: the icon keeps only its box.</summary>
    private static ProfileImage AvatarImage(Image icon)
    {
        // The image component stays on the node and is made invisible by its colour; the avatar is
        // added beside it and uses the same box.
        icon.Color = Color.Clear;
        return icon.Node.AddComponent<ProfileImage>();
    }

    /// <summary>
    /// What a kind's callback works with: the common panel and labels, and helpers that add to
    /// them. CloseButton makes one with null labels, where Icon must not be called because it moves
    /// the text.
    /// </summary>
    public sealed class Parts(RectTransform panel, Label title, Label text)
    {
        public readonly RectTransform panel = panel;
        public readonly Label title = title;
        public readonly Label text = text;

        /// <summary>
        /// Adds a 112 by 112 picture at the left and moves the text's left offset to 150 to make
        /// room. A second call uses the same place, so only the name tells the two boxes apart.
        /// </summary>
        public Image Icon(string name = "Icon")
        {
            var box = PageKit.Centered(panel.Node, name, 112, 112, -8);
            box.AnchorMin = box.AnchorMax = new Vector2(0, 0.5f);
            box.AnchoredPosition = new Vector2(84, -8);
            text.RectTransform.OffsetMin = new Vector2(150, text.RectTransform.OffsetMin.Y);
            return box.Node.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        }

        /// <summary>
        /// Adds a row 520 wide and 28 high at height y, for a kind that needs a line beyond the
        /// title and the text.
        /// </summary>
        public Label Line(string name, float y, float size, Color color)
        {
            var box = PageKit.Centered(panel.Node, name, 520, 28, y);
            var l = PageKit.ChildLabel(box, "Label", size, TextAnchor.MiddleCenter);
            l.Color = color;
            return l;
        }

        /// <summary>
        /// The sprite may stay null when the popup sets the picture later from its event, as the
        /// achievement popup does; the win popups pass the coin at once.
        /// </summary>
        public (Image icon, Label amount) Reward(Sprite? sprite = null)
        {
            var box = PageKit.Centered(panel.Node, "Reward", 200, 44, -104);
            var iconBox = PageKit.Centered(box.Node, "Icon", 40, 40);
            iconBox.AnchorMin = iconBox.AnchorMax = new Vector2(0, 0.5f);
            iconBox.AnchoredPosition = new Vector2(24, 0);
            var icon = iconBox.Node.AddComponent<Image>(i => { i.Sprite = sprite; i.RaycastTarget = false; });
            var textBox = PageKit.Stretched(box.Node, "Amount");
            textBox.OffsetMin = new Vector2(52, 0);
            var amount = PageKit.ChildLabel(textBox, "Label", 22, TextAnchor.MiddleLeft);
            amount.Color = Colors.MidYellow;
            return (icon, amount);
        }

        /// <summary>The popup's own button; it goes on when the back key is pressed, unless it opens another page.</summary>
        public Button Button(string name, string key, bool back = true)
        {
            var box = PageKit.Centered(panel.Node, name, 180, 40, -150);
            var button = PageKit.AccentButton(box);
            var caption = PageKit.ChildLabel(box, "Label", 20, TextAnchor.MiddleCenter);
            caption.Node.AddComponent<Translator>(t => t._key = key);
            // The flag tells Build that the back key is taken; with back false neither the flag
            // nor the handler is set.
            if (back) hasBackButton = true;
            if (back) box.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(button));
            return button;
        }

        /// <summary>
        /// Read by Build after the callback has run. Button sets it, or the callback itself when
        /// its close button came from another Parts.
        /// </summary>
        internal bool hasBackButton;
    }

    /// <summary>A close button that goes on to the next entry and answers the back key.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        // Button uses only the panel, so null can stand for the title and the text here.
        var parts = new Parts(panel, null!, null!);
        var close = parts.Button("Close", "ok");
        close.OnClick.AddListener(() =>
        {
            audio.Sound.BUTTON.Play();
            Feedback.Next();
        });
        return close;
    }

    /// <summary>
    /// Returns the popup still inactive; the caller fills it from its event and then activates the
    /// node, as the battle report's queued action does.
    /// </summary>
    private static T Build<T>(Node parent, string name, Action<T, Parts> configure) where T : AbstractFeedback, new()
    {
        var (panel, title, text) = PageKit.Popup(parent, name);
        panel.SizeDelta = new Vector2(620, 340);
        // Must come before the component is added: Awake attaches the button listeners and passes
        // over a button that is still null, so it has to wait until the callback has set the
        // fields.
        panel.Node.SetActive(false);
        var parts = new Parts(panel, title, text);
        T? kind = null;
        // The component first, so its fields can be set; Awake runs when the popup is activated.
        kind = panel.Node.AddComponent<T>(k => configure(k, parts));
        // A popup without its own button goes on with the back key as with a tap on the container.
        if (!parts.hasBackButton) CloseButton(panel);
        return kind;
    }
}
