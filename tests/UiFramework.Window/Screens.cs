/*
 * Assembles what the test window shows and connects it to the Driver that the tests command. Build
 * runs once, before the runtime's loop: it loads font and texts, registers builders for the home
 * scene and the page, creates the fader and dialog, and ends by applying the home state. DemoPage
 * publishes whether it is enabled, which Driver polls during a fade, and PrintedBuy writes to the
 * same standard output as Driver's READY lines.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Promises;
using Engine.Text;
using Engine.UI;
using Newtonsoft.Json;
using tolvApp.models;
using tolvApp.ui;

namespace UiFrameworkWindow;

/// <summary>The home view's scene, the page container with one page, the fader and the dialog.</summary>
internal static class Screens
{
    public static readonly Color HomeColor = new(30, 110, 60);
    public static readonly Color PageColor = Colors.MidBlue;

    public static void Build(Runtime runtime, string assets)
    {
        runtime.ClearColor = new Color(10, 10, 10);
        // Font and texts are set before any label or dialog below is built.
        FontSet.Default = FontSet.LoadFamily(runtime.Backend.Graphics, Path.Combine(assets, "fonts"), "DejaVuSans");
        var texts = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path.Combine(assets, "i18n_en.json")));
        Localization.MaybeUpdate(new Localization(texts, 1));

        // Only registers the builder; the nodes are made when the callback runs. The root is
        // created inactive, and nothing in the callback activates it.
        runtime.Scenes.Register("Game", _ =>
        {
            var root = new Node("GameRoot", active: false);
            root.AddComponent<HomeView>();
            var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = 0);
            var bg = new Node("Background", root).AddComponent<RectTransform>();
            bg.Stretch();
            bg.Node.AddComponent<Image>(i => i.Color = HomeColor);
            Label(canvas.RectTransform, "Home", "<b>Home</b>", 64);
        });

        var pages = new Node("Fullscreen");
        // Sorting order 10 against the home canvas's 0 puts pages over the home view.
        pages.AddComponent<Canvas>(c => c.SortingOrder = 10);
        pages.AddComponent<Fullscreen>();
        FullscreenPages.Register<DemoPage>(BuildPage);

        var fader = ScreenFaderBuilder.Build();

        new Node("BackButtonRegistry").AddComponent<BackButtonRegistry>();
        Dialog.Init(DialogBuilder.Build());

        // The driver is added before the first ApplyState because its Awake subscribes to
        // ViewUtility.StateChanged, from which "READY home" is announced.
        var driver = new Node("Driver").AddComponent<Driver>(d => d.fader = fader);
        ViewUtility.Init(fader, driver);
        // Starts on the home view without a fade. Driver's "open" later copies this state and adds
        // the page to it.
        ViewUtility.ApplyState(new HomeItem(), TransitionFlags.None);
    }

    private static DemoPage BuildPage(Node parent)
    {
        // Inactive while it is being put together; DemoPage.IsShown turns true only once the page
        // is enabled.
        var root = new Node("DemoPage", parent, active: false);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        root.AddComponent<Image>(i => i.Color = PageColor);
        var bar = new Node("TitleBar", root).AddComponent<RectTransform>();
        // Both anchors lie on the parent's top edge, from left to right, and the pivot is at the
        // top, so a size of (0, 90) means full width and 90 units downwards.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 90);
        bar.Node.AddComponent<Image>(i => i.Color = Colors.DarkGrey);
        var back = new Node("Back", bar.Node).AddComponent<RectTransform>();
        // Anchored to the middle of the bar's left edge: the button spans 16 to 156 across, and
        // its height of 60 leaves 15 of the bar's 90 units above and below.
        back.AnchorMin = back.AnchorMax = new Vector2(0, 0.5f);
        back.Pivot = new Vector2(0, 0.5f);
        back.SizeDelta = new Vector2(140, 60);
        back.AnchoredPosition = new Vector2(16, 0);
        var backImage = back.Node.AddComponent<Image>(i => i.Color = Colors.White);
        var backButton = back.Node.AddComponent<Button>(b => b.TargetGraphic = backImage);
        backButton.SetEnabledColors(Colors.Grey01, true);
        Label(back, "BackText", "Back", 28);
        var title = Label(bar, "Title", "", 40);
        var page = root.AddComponent<DemoPage>();
        var titleBar = bar.Node.AddComponent<TitleBar>(t =>
        {
            // One button fills both the back and the home slot, as the page has no separate home
            // button.
            t.backButton = backButton;
            t.homeButton = backButton;
            t.title = title;
        });
        // Needs the page component, which is why DemoPage is added before the title bar.
        titleBar.SetBackButtonCallback(page.OnBackClick);
        titleBar.SetTitle("<b>Page</b>");
        // Wraps the same on-screen button, so that Driver's "escape" can go back through
        // BackButtonRegistry without a pointer.
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(backButton));
        return page;
    }

    /// <summary>
    /// Fills the parent and centres the text in it. The text may start empty, as the page title
    /// does until SetTitle runs.
    /// </summary>
    private static Label Label(RectTransform parent, string name, string text, float size)
    {
        var rt = new Node(name, parent.Node).AddComponent<RectTransform>();
        rt.Stretch();
        return rt.Node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Color = Colors.White;
        });
    }
}

/// <summary>The home view of the window: a plain game scene.</summary>
internal sealed class HomeView : AView;

internal sealed class HomeItem() : AViewItem<HomeView>(ViewType.Game)
{
    protected override void OnBeforeShow(HomeView view) { }
    protected override void OnBeforeHide(HomeView view) { }
}

internal sealed class DemoPage : FullscreenWindow
{
    /// <summary>
    /// Static because Driver holds no reference to the page built by BuildPage. It is one flag for
    /// the whole type, so it suits a single page instance.
    /// </summary>
    public static bool IsShown { get; private set; }

    protected override void OnEnable() => IsShown = true;
    protected override void OnDisable() => IsShown = false;
}

/// <summary>A purchase that only reports that it was sent.</summary>
internal sealed class PrintedBuy : IBuyAction<int>
{
    /// <summary>
    /// Returns itself so that calls can be chained, but drops the callback: onSuccess is not run,
    /// and "BOUGHT" on standard output is the only sign of a purchase.
    /// </summary>
    public IBuyAction<int> SetOnSuccess(Action<int> onSuccess) => this;
    public void Run() => Console.WriteLine("BOUGHT");
}
