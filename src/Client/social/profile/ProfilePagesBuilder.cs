using tolvApp.social.avatar;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;
using static tolvApp.ui.PageKit;

namespace tolvApp.social.profile;

/// <summary>Builds the two profile pages, the achievements and the medals page, and registers them as page assets.</summary>
public static class ProfilePagesBuilder
{
    private const float RowHeight = 112;

    public static void Register()
    {
        RegisterOnce<MyProfilePageController>(BuildMyProfile);
        RegisterOnce<ProfilePageController>(BuildProfile);
        RegisterOnce<AchievementsPageController>(BuildAchievements);
        RegisterOnce<MedalsPageController>(BuildMedals);
    }

    internal static void RegisterOnce<T>(Func<Node, T> build) where T : FullscreenWindow
    {
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<T>())) FullscreenPages.Register(build);
    }

    private static string L(string key) => PageKit.Localized(key);

    // ---- profiles ---------------------------------------------------------------------------------------

    public static MyProfilePageController BuildMyProfile(Node parent)
    {
        var root = Root(parent, "MyProfilePageController");
        var titleBar = TitleBar(root, L("profile.title"));
        var (user, group, card) = Header(root);
        var ranks = Button(card, "Ranks", 860, 96, 300, 56, L("profile.ranks"));
        var footer = Footer(root);
        string[] keys = ["achievements", "medals", "profile.bikes", "profile.editAvatar", "profile.avatarShop"];
        var buttons = keys.Select((k, i) => FooterSlot(footer, i, keys.Length, L(k))).ToArray();
        return root.AddComponent<MyProfilePageController>(p =>
        {
            p.titleBar = titleBar;
            p.ranksButton = ranks;
            p.achievementsButton = buttons[0];
            p.medalsButton = buttons[1];
            p.bikesButton = buttons[2];
            p.editButton = buttons[3];
            p.shopButton = buttons[4];
            p.profileUser = user;
            p.profileGroup = group;
        });
    }

    public static ProfilePageController BuildProfile(Node parent)
    {
        var root = Root(parent, "ProfilePageController");
        var titleBar = TitleBar(root, L("profile.title"));
        var (user, group, card) = Header(root);
        var mind = Button(card, "MindControl", 860, 96, 300, 56, "");
        mind.Node.SetActive(false);
        var footer = Footer(root);
        const int slots = 6;
        string[] keys = ["achievements", "medals", "profile.bikes", "profile.visit", "profile.message"];
        var buttons = keys.Select((k, i) => FooterSlot(footer, i, slots, L(k))).ToArray();
        // The four friendship buttons share the last slot; the status shows one of them.
        var add = FooterSlot(footer, 5, slots, L("profile.addFriend"));
        var remove = FooterSlot(footer, 5, slots, L("profile.removeFriend"));
        var answer = FooterSlot(footer, 5, slots, L("profile.answerRequest"));
        var cancel = FooterSlot(footer, 5, slots, L("profile.cancelRequest"));
        return root.AddComponent<ProfilePageController>(p =>
        {
            p.titleBar = titleBar;
            p.achievementsButton = buttons[0];
            p.medalsButton = buttons[1];
            p.bikesButton = buttons[2];
            p.visitButton = buttons[3];
            p.messageButton = buttons[4];
            p.addFriendButton = add;
            p.removeFriendButton = remove;
            p.answerRequestButton = answer;
            p.cancelRequestButton = cancel;
            p.mindControl = mind;
            p.profileUser = user;
            p.profileGroup = group;
        });
    }

    private static (ProfileUserInfo, ProfileGroupInfo, Node) Header(Node root)
    {
        var card = Box(root, "Header", 40, TitleHeight + 24, 1200, 330);
        PageKit.Fill(card, Card);

        var avatarRt = Box(card.Node, "Avatar", 24, 24, 260, 260);
        PageKit.Fill(avatarRt, Bar);
        var profileImage = avatarRt.Node.AddComponent<ProfileImage>();
        var bikeRt = Box(card.Node, "Bike", 900, 176, 280, 130);
        var bike = PageKit.Fill(bikeRt, Color.White);
        bikeRt.Node.SetActive(false);

        var name = Text(card.Node, "Name", 310, 24, 860, 60, "", 42);
        var rankRt = Box(card.Node, "RankIcon", 310, 96, 56, 56);
        var rankIcon = PageKit.Fill(rankRt, Color.White);
        var rankName = Text(card.Node, "RankName", 380, 96, 460, 56, "", 28);
        var user = card.Node.AddComponent<ProfileUserInfo>(u =>
        {
            u.image = profileImage;
            u.bikeImage = bike;
            u.usernameText = name;
            u.rankIcon = rankIcon;
            u.rankname = rankName;
        });

        var logo = LogoBuilder.Logo(card.Node, "ClubLogo", 96);
        var logoRt = logo.Node.GetComponent<RectTransform>()!;
        logoRt.AnchorMin = logoRt.AnchorMax = logoRt.Pivot = new Vector2(0, 1);
        logoRt.AnchoredPosition = new Vector2(310, -176);
        var club = Text(card.Node, "Club", 420, 176, 460, 96, "", 26, color: PageKit.MutedText);
        var group = card.Node.AddComponent<ProfileGroupInfo>(g =>
        {
            g.groupIcon = logo;
            g.groupStatusAndName = club;
        });
        return (user, group, card.Node);
    }

    // ---- achievements -----------------------------------------------------------------------------------

    public static AchievementsPageController BuildAchievements(Node parent)
    {
        var root = Root(parent, "AchievementsPageController");
        // The root stays inactive until the page shows, so the page wakes with every field set below.
        var p = root.AddComponent<AchievementsPageController>();
        p.titleBar = TitleBar(root);
        var summary = Box(root, "Summary", 40, TitleHeight + 12, 1200, 76);
        (Image, Label) SummaryBar(int i, Color color)
        {
            var x = i * 330f;
            var text = Text(summary.Node, "Text" + i, x, 0, 316, 36, "", 22);
            var fill = FillBar(summary.Node, "Bar" + i, x, 40, 316, 26, color);
            return (fill, text);
        }
        (p.progressAcv, p.progressAcvText) = SummaryBar(0, new Color(90, 170, 90));
        (p.progressStages, p.progressStagesText) = SummaryBar(1, new Color(70, 140, 210));
        (p.progressScore, p.progressScoreText) = SummaryBar(2, new Color(220, 160, 50));
        p.playAcv = Button(summary.Node, "PlayAchievements", 1000, 8, 200, 60, L("achievements.gamesService"), size: 18);
        p.playAcv.Node.SetActive(false);

        var (view, content) = ListView(root, 40, TitleHeight + 100, 1200, 720 - TitleHeight - 120);
        BuildAchievementRow(content.Node, 1200);
        p.acvScroller = view.Node.AddComponent<AchievementScroller>();
        return p;
    }

    /// <summary>The row template of an achievement list, as the first child of the list's content.</summary>
    public static AchievementEntry BuildAchievementRow(Node content, float width)
    {
        var row = Box(content, "AchievementRow", 0, 0, width, RowHeight);
        var back = Box(row.Node, "Back", 4, 4, width - 8, RowHeight - 8);
        PageKit.Fill(back, Card);
        var badge = PageKit.Fill(Box(row.Node, "Badge", 16, 12, 88, 88), Color.White);
        var title = Text(row.Node, "Title", 120, 10, width - 480, 36, "", 26);
        var description = Text(row.Node, "Description", 120, 46, width - 480, 30, "", 20, color: PageKit.MutedText);
        var slider = ProgressSlider(row.Node, "Progress", 120, 82, width - 480, 18, new Color(90, 170, 90));
        var progressText = Text(slider.Node, "ProgressText", 0, -2, width - 480, 22, "", 16, TextAnchor.MiddleCenter, Color.White);
        var rewardHeader = Box(row.Node, "RewardHeader", width - 340, 10, 320, 30);
        PageKit.Text(rewardHeader, L("acv.nextReward"), 18, PageKit.MutedText, TextAnchor.MiddleRight);
        var rewardImage = PageKit.Fill(Box(row.Node, "RewardImage", width - 340, 46, 48, 48), Color.White);
        var rewardValue = Text(row.Node, "RewardValue", width - 284, 46, 130, 48, "", 24);
        var score = Text(row.Node, "Score", width - 150, 46, 130, 48, "", 22, TextAnchor.MiddleRight, new Color(230, 190, 90));
        return row.Node.AddComponent<AchievementEntry>(e =>
        {
            e.imgAchievement = badge;
            e.textTitle = title;
            e.textDescription = description;
            e.rewardHeader = rewardHeader.Node;
            e.rewardImage = rewardImage;
            e.textRewardVal = rewardValue;
            e.textRewardScore = score;
            e.progress = slider;
            e.textProgress = progressText;
        });
    }

    // ---- medals -----------------------------------------------------------------------------------------

    public static MedalsPageController BuildMedals(Node parent)
    {
        var root = Root(parent, "MedalsPageController");
        var titleBar = TitleBar(root);
        var slider = ProgressSlider(root, "Progress", 240, TitleHeight + 20, 700, 30, new Color(220, 160, 50));
        var amount = Text(root, "Amount", 960, TitleHeight + 14, 200, 42, "", 28);
        var container = Box(root, "Medals", 40, TitleHeight + 76, 1200, 720 - TitleHeight - 96);
        container.Node.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(160, 200);
            g.Spacing = new Vector2(12, 12);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 7;
        });

        var template = Box(root, "MedalTemplate", 0, 0, 160, 200, active: false);
        var group = template.Node.AddComponent<CanvasGroup>();
        PageKit.Fill(PageKit.Stretched(template.Node, "Back"), Card);
        var picture = PageKit.Fill(Box(template.Node, "Picture", 16, 12, 128, 128), Color.White);
        var name = Text(template.Node, "Title", 4, 146, 152, 50, "", 18, TextAnchor.MiddleCenter);
        var medal = template.Node.AddComponent<Medal>(m =>
        {
            m.image = picture;
            m.title = name;
            m.canvasGroup = group;
        });
        return root.AddComponent<MedalsPageController>(p =>
        {
            p.titleBar = titleBar;
            p.medalsContainer = container.Node;
            p.medalTemplate = medal;
            p.progressSlider = slider;
            p.progressAmount = amount;
        });
    }
}
