/*
 * Sets up the social pages headless, so that tests can open them and read what they did. The
 * constructor loads texts and art, builds the canvas and the dialog, registers the page builders,
 * starts chat, and only then swaps the navigation ports for recorders and applies Home as the
 * first state. A test usually feeds data through PushUser and PushConstants, brings a page up with
 * Open, then checks the page or the Opened and OtherPages lists. User, constants, texts and
 * resources go through static members, not through the rig instance.
 */
using Client.Tests.social.chat;
using Client.Tests.TestSupport;
using Client.Tests.ui;
using Engine.Core;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.social.email;
using tolvApp.social.profile;
using tolvApp.social.settings;
using tolvApp.ui;

namespace Client.Tests.social.profile;

/// <summary>
/// The profile, settings and e-mail pages headless: the page container over a home item, the shipped English
/// texts, the painted badges, a dialog, recorded requests and recorded ends of the profile ports.
/// </summary>
internal sealed class SocialPagesRig : IDisposable
{
    public ClientFixture F { get; } = new();
    public RecordingChatServer Server { get; } = new();
    public FakeChatEvents Events { get; } = new();
    public FakeItem Home { get; } = new("home");
    public Dialog Dialog { get; }
    public List<string> Opened { get; } = new();
    public List<string> OtherPages { get; } = new();

    public SocialPagesRig()
    {
        var texts = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "i18n_en.json")))!;
        // Titles and texts for ids 1 to 3, the same ids that PushConstants fills. They overwrite
        // the loaded entries, so a test does not depend on shipped achievement wording;
        // &&stageNum&& stays in the text as a placeholder.
        texts["acv_1_title"] = "Veteran";
        texts["acv_1_text"] = "Win &&stageNum&& battles";
        texts["acv_2_title"] = "Trader";
        texts["acv_2_text"] = "Sell &&stageNum&& wares";
        texts["acv_3_title"] = "Builder";
        texts["acv_3_text"] = "Build &&stageNum&& buildings";
        Localization.MaybeUpdate(new Localization(texts, 1));
        Localization.FireIfUpdated();
        ResourceHolder.InitResources(new PlaceholderArt(F.Backend.Graphics, F.Runtime.Assets).BuildResourceHolderData());
        PageKit.RootCanvas("Pages", 100).Node.AddComponent<Fullscreen>();
        Dialog = DialogBuilder.Build();
        Dialog.Init(Dialog);
        ProfilePagesBuilder.Register();
        SettingsBuilder.Register();
        EmailPagesBuilder.Register();
        Chat.StartRun(new ChatService(Server, Events));
        var c = F.Context;
        // ProfileOpener gets the first say on a page; one it hands to the fallback only leaves its
        // key in OtherPages.
        c.Models.ShowPage = (page, arg) => ProfileOpener.Show(page, arg, (p, _) => OtherPages.Add(p));
        c.Profile.OpenGarage = (bike, name) => Opened.Add("garage " + bike + " " + name);
        c.Profile.OpenAvatarEdit = () => Opened.Add("avatar edit");
        c.Profile.OpenAvatarBuilder = () => Opened.Add("avatar builder");
        c.Profile.ShowVisit = u => Opened.Add("visit " + u.userID);
        c.Profile.ShowProfileTutorial = () => Opened.Add("tutorial");
        // Comes after the builders and ports are in place, so that pages opened later lie over the
        // Home item.
        ViewUtility.ApplyState(new ViewUtilityState(Home), TransitionFlags.None);
    }

    public void Dispose() => F.Dispose();

    public void Frames(int n = 2) => F.Step(n);

    /// <summary>Opens a page as its own state, as the pages open each other, and waits for it to show.</summary>
    public T Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow
    {
        // ApplyState alone is not relied on to show the page: two frames run before Shown checks
        // it, and a page still inactive by then fails the test.
        ViewUtility.ApplyState(new FullscreenItem<T>(beforeShow), TransitionFlags.None);
        Frames();
        return Shown<T>();
    }

    /// <summary>
    /// Tells two failures apart: a page that does not exist throws, one that exists but is inactive
    /// in the hierarchy fails the assertion.
    /// </summary>
    public T Shown<T>() where T : Component
    {
        var page = Find<T>() ?? throw new InvalidOperationException(typeof(T).Name + " was never built");
        Assert.True(page.Node.ActiveInHierarchy, typeof(T).Name + " is not shown");
        return page;
    }

    /// <summary>
    /// Searches inactive nodes too, so a hidden page is still found; callers that care about
    /// visibility must test ActiveInHierarchy, as IsShown does.
    /// </summary>
    public T? Find<T>() where T : Component =>
        F.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(x => x != null);

    public bool IsShown<T>() where T : Component => Find<T>() is { } p && p.Node.ActiveInHierarchy;

    /// <summary>
    /// The version is one above the current user's, or 1 when there is none, so each push counts as
    /// newer. The change callback runs after the defaults and before publishing, so it can override
    /// any of them.
    /// </summary>
    public static User PushUser(Action<User>? change = null)
    {
        var user = new User { version = (Models.user?.version ?? 0) + 1, userID = 1001, name = "Rider", rank = 1, iteration = 12 };
        change?.Invoke(user);
        User.MaybeUpdate(user);
        User.FireIfUpdated();
        return user;
    }

    public static Constants PushConstants(Action<Constants>? change = null)
    {
        var con = new Constants { version = (Models.con?.version ?? 0) + 1 };
        con.game.mapMaxIterations = 45;
        con.game.emailMinLength = 6;
        con.game.emailMaxLength = 40;
        con.game.emailPattern = "^[^@\\s]+@[^@\\s]+\\.[a-z]+$";
        // Each pair is (required, points), one per stage: achievement 1 has three stages, at 10,
        // 100 and 1000.
        con.userAchievements[1] = Achievement(1, (10, 5), (100, 10), (1000, 20));
        con.userAchievements[2] = Achievement(2, (5, 0), (50, 0));
        con.userAchievements[3] = Achievement(3, (3, 2));
        change?.Invoke(con);
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
        return con;
    }

    /// <summary>
    /// The coin reward is the points plus one, so a stage worth no points still pays: (10, 5) gives
    /// 6 coins and (5, 0) gives 1.
    /// </summary>
    public static Constants.UserAchievement Achievement(int id, params (int Required, int Points)[] stages) => new()
    {
        acvID = id,
        stages = stages.Select(s => new Constants.Achievement.Stage
        {
            required = s.Required,
            points = s.Points,
            rewards = [new Reward(Reward.TargetUser, "resource", Reward.TypeCoin, s.Points + 1)],
        }).ToArray(),
    };

    public static UserProfileable Profile(int id, string name, FriendStatus status = FriendStatus.none, int iteration = 0) =>
        new() { userID = id, name = name, rank = 2, friendStatus = status, iteration = iteration, image = new Look() };
}
