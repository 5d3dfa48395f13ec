/*
 * Builds the guidance part of the home display in code and wires each component to the nodes it
 * controls. Attach creates the free-standing buttons and the rank bar, hangs badges on buttons the
 * HUD already has, then adds the buff row, the quest tracker and the intro hooks. CountBubble and
 * Dot only make the marks; their callers choose the node that carries the component. A badge that
 * switches off its own node goes on the bubble, one that switches a child goes on the button. The
 * intro hooks come last because they look up the new buttons by name.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>Puts the quest, chat and contract buttons, the rank bar, the badges, the club buffs and the quest tracker on the display, painted in code.</summary>
public static class GuidanceDisplayBuilder
{
    public static readonly Vector2 BubbleSize = new(34, 28);
    public static readonly Color BubbleRed = new(210, 40, 50);

    /// <summary>
    /// Expects the submenu and trade bar to be under main already, since they are looked up once
    /// here and passed over if missing. Nothing checks for earlier work, so a second call would add
    /// everything again.
    /// </summary>
    public static void Attach(Node main, MainHUD hud)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(hud);
        BuildQuestButton(main);
        BuildChatButton(main);
        BuildContractButton(main);
        BuildRankBar(main);
        foreach (var (name, button) in hud.Buttons())
        {
            var n = button.Node;
            // Buttons with other names get no badge. The sections of a switch share one scope,
            // hence a different pair of variable names in each.
            switch (name)
            {
                case "crew":
                    var (uc, ub) = CountBubble(n, "UnitBubble", Colors.Green);
                    // UnitBubble sets only text and colour, so it can sit on the button; the green
                    // given above lasts until its first refresh.
                    n.AddComponent<UnitBubble>(b => { b.caption = uc; b.bg = ub; });
                    break;
                case "defense":
                    var (dc, db) = CountBubble(n, "DefenseBubble", Colors.Green);
                    n.AddComponent<DefenseBubble>(b => { b.caption = dc; b.bg = db; });
                    break;
                case "training":
                    var (tc, tb) = CountBubble(n, "TrainingBubble", BubbleRed);
                    // Goes on the bubble's node, not the button's: TrainingBubble switches off the
                    // node it sits on, and at 0 free points that would take the whole button away.
                    tb.Node.AddComponent<TrainingBubble>(b => b.caption = tc);
                    break;
                case "mc":
                    // The dot starts inactive, and a component on it would get no OnEnable and so
                    // never subscribe. From the button, GroupBubble can turn it on.
                    n.AddComponent<GroupBubble>(b => b.bubble = Dot(n, "GroupBubble"));
                    break;
                case "fight":
                    n.AddComponent<RevengeBubble>(b => b.bubble = Dot(n, "RevengeBubble"));
                    break;
            }
        }
        // The submenu may be hidden at this point, so inactive nodes are searched too.
        if (main.GetComponentInChildren<SubMenu>(includeInactive: true) is { reportsButton: { } reports })
        {
            var (rc, rb) = CountBubble(reports.Node, "BattleBubble", BubbleRed);
            rb.Node.AddComponent<BattleBubble>(b => b.caption = rc);
        }
        if (main.GetComponentInChildren<TradeBar>(includeInactive: true) is { tradeButton: { } trade })
            trade.Node.AddComponent<TradeButtonBubble>(b => b.bubble = Dot(trade.Node, "TradeButtonBubble"));
        if (hud.profilePicture is { } picture)
        {
            var (ac, ab) = CountBubble(picture.Node, "AchievementBubble", BubbleRed);
            ab.Node.AddComponent<AchievementBubble>(b => b.caption = ac);
            picture.Node.AddComponent<AvatarController>(a => a.logo = picture);
        }
        BuildBuffs(main);
        BuildTracker(main);
        AttachIntro(main, hud);
    }

    /// <summary>What the display shows of the intro: the money and the quests blink at their steps, the job and quest buttons appear when introduced.</summary>
    private static void AttachIntro(Node main, MainHUD hud)
    {
        static RectTransform? Rt(Component? c) => c?.Node.GetComponent<RectTransform>();
        // These names must match the ones given in BuildQuestButton and BuildContractButton;
        // otherwise the button gets no intro entry.
        var quest = Rt(main.Find("QuestButton")?.GetComponent<QuestButton>());
        var contract = Rt(main.Find("ContractButton")?.GetComponent<ContractButton>());
        var blinks = new List<BlinkingUi>();
        void Blink(IntroStep step, RectTransform? target, BlinkType type = BlinkType.Fade)
        {
            // A target that was not found adds no entry, so the controller receives only
            // rectangles that exist.
            if (target != null) blinks.Add(new BlinkingUi { introStep = step, target = target, blinkType = type });
        }
        // The guide's panel covers the footer: what blinks sits above it.
        Blink(IntroStep.BattleReturn, main.GetComponentsInChildren<ResourceWareMenuItem>(includeInactive: true).Select(Rt).FirstOrDefault(r => r?.Node.Name == "Money"));
        Blink(IntroStep.QuestHint, quest, BlinkType.OnOff);
        var hidden = new List<HiddenUi>();
        if (contract != null) hidden.Add(new HiddenUi { showStep = IntroStep.BuildingMenu, target = contract, showAnimationType = ShowAnimationType.FadeIn });
        // The quest button is in both lists: at QuestHint it scales in and also blinks on and off.
        if (quest != null) hidden.Add(new HiddenUi { showStep = IntroStep.QuestHint, target = quest, showAnimationType = ShowAnimationType.ScaleIn });
        main.AddComponent<IntroSceneObjectController>(i =>
        {
            i.blinkingUis = [.. blinks];
            i.hiddenUis = [.. hidden];
        });
    }

    private static void BuildQuestButton(Node main)
    {
        // Below the quest tracker: the job list's button holds the place under the logo.
        var b = PageKit.Button(main, "QuestButton", new Vector2(0, 1), new Vector2(70, -392), new Vector2(120, 56), PageKit.Localized("quests.title"), new Color(60, 70, 96));
        var hey = PageKit.At(b.Node, "HeyIcon", new Vector2(0, 1), new Vector2(4, -4), new Vector2(22, 22));
        PageKit.Fill(hey, Colors.Yellow);
        PageKit.Text(PageKit.Stretched(hey.Node, "Mark"), "!", 18, Color.Black);
        // The fields are set in the callback because QuestButton hooks its click in Awake; a
        // button assigned later would get no listener.
        b.Node.AddComponent<QuestButton>(q =>
        {
            q.button = b;
            q.heyIcon = hey.Node;
        });
        var (caption, bubble) = CountBubble(b.Node, "MenuQuestBubble", MenuQuestBubble.unreadQuestsColor);
        // This badge hides its own node too, so it sits on the bubble and the quest button stays
        // when there is nothing to count.
        bubble.Node.AddComponent<MenuQuestBubble>(m =>
        {
            m.bubble = bubble;
            m.caption = caption;
        });
    }

    private static void BuildChatButton(Node main)
    {
        var b = PageKit.Button(main, "ChatButton", new Vector2(1, 1), new Vector2(-110, -44), new Vector2(190, 52), PageKit.Localized("chat"), Color.White);
        b.Node.AddComponent<ChatButton>(c => c.button = b);
        b.Node.AddComponent<FriendBubble>(f => f.chatBubbleGo = Dot(b.Node, "FriendBubble"));
    }

    private static void BuildContractButton(Node main)
    {
        // With offsets read as centres, this button starts at 138 (166 - 28), 8 past the right
        // edge of the quest button at 130 (70 + 60).
        var b = PageKit.Button(main, "ContractButton", new Vector2(0, 1), new Vector2(166, -392), new Vector2(56, 56), "", new Color(60, 70, 96));
        // A clipboard: the board, its clip and three lines.
        PageKit.Fill(PageKit.At(b.Node, "Board", new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(30, 38)), new Color(226, 214, 186));
        // 17 is the top edge of the board (-2 + 38 / 2), so the clip sits astride it.
        PageKit.Fill(PageKit.At(b.Node, "Clip", new Vector2(0.5f, 0.5f), new Vector2(0, 17), new Vector2(14, 7)), new Color(120, 120, 130));
        // The lines stand at 6, -3 and -12, all within the board.
        for (var i = 0; i < 3; i++)
            PageKit.Fill(PageKit.At(b.Node, "Line" + i, new Vector2(0.5f, 0.5f), new Vector2(0, 6 - i * 9), new Vector2(20, 3)), new Color(90, 90, 100));
        b.Node.AddComponent<ContractButton>(c => c.button = b);
    }

    private static void BuildRankBar(Node main)
    {
        var rt = PageKit.At(main, "RankBar", new Vector2(0, 1), new Vector2(860, -86), new Vector2(220, 36));
        PageKit.Fill(rt, HomeScreenBuilder.BarFill);
        var icon = PageKit.Fill(PageKit.At(rt.Node, "Rank", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(30, 30)), Color.White);
        var track = PageKit.At(rt.Node, "Track", new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(168, 12));
        PageKit.Fill(track, new Color(60, 64, 80));
        var fill = PageKit.Stretched(track.Node, "Fill");
        PageKit.Fill(fill, Colors.Yellow);
        var slider = rt.Node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            // The bar's scale is 0 to 100, so what RankBar puts into the slider has to be in that
            // range. Interactable is off because the bar only displays.
            s.MinValue = 0;
            s.MaxValue = 100;
            s.Interactable = false;
        });
        rt.Node.AddComponent<RankBar>(r =>
        {
            r.slider = slider;
            r.image = icon;
        });
    }

    /// <summary>
    /// Makes the mark without any logic. The Node of the returned bg is the bubble itself, which is
    /// where a self-hiding badge has to be added; the caption stays empty until that badge
    /// refreshes.
    /// </summary>
    private static (Label caption, Image bg) CountBubble(Node button, string name, Color colour)
    {
        var rt = PageKit.At(button, name, new Vector2(1, 1), new Vector2(-6, -4), BubbleSize);
        var bg = PageKit.Fill(rt, colour);
        var caption = PageKit.Text(PageKit.Stretched(rt.Node, "Count"), "", 18, Color.White);
        // The bubble is only 34 wide; a longer count such as 1,234 must stay on one line rather
        // than break.
        caption.WordWrap = false;
        return (caption, bg);
    }

    private static Node Dot(Node button, string name)
    {
        var rt = PageKit.At(button, name, new Vector2(1, 1), new Vector2(-8, -8), new Vector2(18, 18));
        PageKit.Fill(rt, BubbleRed);
        // Hidden until its component finds a reason to show it, so a button carries no dot before
        // the models are there.
        rt.Node.SetActive(false);
        return rt.Node;
    }

    private static void BuildBuffs(Node main) => BuffRow(main, new Vector2(0, 1), new Vector2(860, -34));

    /// <summary>A row of the club's running buffs at a point of its parent (the home display's, or a battle page's).</summary>
    public static ActiveGroupBuffDisplay BuffRow(Node parent, Vector2 anchor, Vector2 offset)
    {
        // Entries are 112 wide with 8 between them: three take 352 of the 360, and a fourth
        // reaches past the row.
        var row = PageKit.At(parent, "ActiveGroupBuffs", anchor, offset, new Vector2(360, 48));
        row.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            // The layout only places the entries; they keep the 112 by 44 set in BuffEntry.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        // Awake makes the pool from entryTemplate, so the template is set in the callback.
        // Assigned later, there would be no pool and Refresh would return at once.
        return row.Node.AddComponent<ActiveGroupBuffDisplay>(d =>
        {
            d.entryContainer = row.Node;
            d.entryTemplate = BuffEntry;
        });
    }

    private static ActiveGroupBuffDisplayEntry BuffEntry(Node parent)
    {
        var rt = new Node("ActiveGroupBuffDisplayEntry", parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(112, 44);
        // The layout group decides where the outer rectangle stands, so a shake moves this inner
        // one instead. Icon, time and button hang on it and move along; the hint belongs to the
        // outer node and stays still.
        var inner = PageKit.Stretched(rt.Node, "Shake");
        var bg = PageKit.Fill(inner, HomeScreenBuilder.BarFill, raycast: true);
        var button = inner.Node.AddComponent<Button>(b => b.TargetGraphic = bg);
        var icon = PageKit.Fill(PageKit.At(inner.Node, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(32, 32)), Colors.MidGreen);
        var timeBox = PageKit.Stretched(inner.Node, "Time");
        // The icon is centred at 22 and 32 wide, so it ends at 38; the time starts 4 further on.
        timeBox.OffsetMin = new Vector2(42, 0);
        var time = PageKit.Text(timeBox, "", 18, Color.White, TextAnchor.MiddleLeft);
        time.WordWrap = false;
        // Hangs below the entry and is much wider than it, 320 against 112. The entry's Awake
        // hides it until a tap.
        var hintRt = PageKit.At(rt.Node, "Hint", new Vector2(0.5f, 0), new Vector2(0, -50), new Vector2(320, 64));
        PageKit.Fill(hintRt, new Color(0, 0, 0, 220));
        var hintText = PageKit.Text(PageKit.Stretched(hintRt.Node, "Text", 8), "", 17, Color.White);
        // One Alpha for backdrop and text, so HintRoutine can fade both together.
        var group = hintRt.Node.AddComponent<CanvasGroup>();
        return rt.Node.AddComponent<ActiveGroupBuffDisplayEntry>(e =>
        {
            e.buffImage = icon;
            e.timeText = time;
            e.hintButton = button;
            e.hint = group;
            e.hintText = hintText;
            e.shakeTarget = inner;
        });
    }

    private static void BuildTracker(Node main)
    {
        var rt = PageKit.At(main, "QuestTracker", new Vector2(0, 0.5f), new Vector2(170, 60), new Vector2(320, 84));
        // The background takes the taps, which makes the whole panel the button's surface.
        var bg = PageKit.Fill(rt, HomeScreenBuilder.MenuFill, raycast: true);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = bg);
        var captionRt = PageKit.At(rt.Node, "Caption", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 32));
        var caption = PageKit.Text(captionRt, "", 20, Color.White, TextAnchor.MiddleLeft);
        var objectiveRt = PageKit.At(rt.Node, "Objective", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 40));
        var objective = PageKit.Text(objectiveRt, "", 16, PageKit.MutedText, TextAnchor.MiddleLeft);
        rt.Node.AddComponent<QuestTrackerController>(t =>
        {
            t.caption = caption;
            t.objective = objective;
            t.button = button;
        });
    }
}
