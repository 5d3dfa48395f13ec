/*
 * Registers builders for two fullscreen pages, one about a holiday and one asking for an e-mail
 * address, and assembles their nodes in code. Each builder starts from Page, which makes an
 * inactive root with canvas, shade and titled panel, then adds its own content and two buttons
 * from PageButton. The page component goes on the root last, once the buttons and labels that its
 * callback hands over exist.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>Builds and registers the holiday page and the e-mail request page; their close buttons answer the back key.</summary>
public static class FeedbackPagesBuilder
{
    public static void Register()
    {
        // Each page is checked by its own key, so a repeated call adds nothing and a page that
        // already has a builder keeps it.
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<HolidayInfoFeedback>())) FullscreenPages.Register(BuildHoliday);
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<AskForEmailFeedback>())) FullscreenPages.Register(BuildAskForEmail);
    }

    private static (Node root, RectTransform panel, Label title) Page(Node parent, string name, string titleKey)
    {
        var root = new Node(name, parent, active: false);
        root.AddComponent<Canvas>(c => c.SortingOrder = 40);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        var shade = PageKit.Stretched(root, "Shade");
        shade.Node.AddComponent<Image>(i => i.Color = PageKit.Shade);
        var (panel, title, _) = PageKit.Popup(root, "Panel");
        panel.SizeDelta = new Vector2(720, 460);
        title.Node.AddComponent<Translator>(t => t._key = titleKey);
        return (root, panel, title);
    }

    /// <summary>
    /// With back set, the button also answers the back key; both pages ask for that on their close
    /// button only.
    /// </summary>
    private static Button PageButton(RectTransform panel, string name, string key, float x, bool back)
    {
        var box = PageKit.Centered(panel.Node, name, 220, 48, -180);
        // Centered is given no horizontal offset, so x is set afterwards; at -130 and 130, two
        // boxes 220 wide leave a gap of 40.
        box.AnchoredPosition = new Vector2(x, -180);
        var button = PageKit.AccentButton(box);
        PageKit.ChildLabel(box, "Label", 20, TextAnchor.MiddleCenter).Node.AddComponent<Translator>(t => t._key = key);
        if (back) box.Node.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(button));
        return button;
    }

    private static HolidayInfoFeedback BuildHoliday(Node parent)
    {
        var (root, panel, _) = Page(parent, "HolidayInfoFeedback", "holiday.info.title");
        // The order is a contract: entry i takes colour i, goes to position i of the tuple below,
        // and HolidayInfoFeedback shows the content whose position equals the holiday type's
        // number.
        var names = new[] { "xMas", "newYear", "patrick", "easter", "pride", "july4Th", "halloween" };
        var colors = new[] { Colors.MidRed, Colors.MidBlue, Colors.MidGreen, Colors.MidYellow, new Color(200, 80, 200), new Color(40, 70, 160), new Color(230, 120, 20) };
        var contents = new Node[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var box = PageKit.Centered(panel.Node, names[i] + "Content", 660, 150, 90);
            // The callback reads the loop's single shared i, so it has to run before the loop
            // advances; after the loop i would be 7, past the end of colors.
            box.Node.AddComponent<Image>(img => img.Color = colors[i]);
            var label = PageKit.ChildLabel(box, "Label", 34, TextAnchor.MiddleCenter);
            // The key is lower case while the node name is not: july4Th gives
            // holiday.july4th.title but july4ThContent.
            label.Node.AddComponent<Translator>(t => t._key = "holiday." + names[i].ToLowerInvariant() + ".title");
            box.Node.SetActive(false);
            contents[i] = box.Node;
        }
        var timer = PageKit.ChildLabel(PageKit.Centered(panel.Node, "Timer", 660, 40, -20), "Label", 24, TextAnchor.MiddleCenter);
        timer.Color = Colors.MidYellow;
        var description = PageKit.ChildLabel(PageKit.Centered(panel.Node, "Description", 660, 80, -90), "Label", 20, TextAnchor.MiddleCenter);
        var close = PageButton(panel, "Close", "close", -130, back: true);
        var toShop = PageButton(panel, "ToShop", "holiday.info.toShop", 130, back: false);
        return root.AddComponent<HolidayInfoFeedback>(p =>
        {
            p.closeButton = close;
            p.toShopButton = toShop;
            p.timerText = timer;
            p.descriptionText = description;
            (p.xMasContent, p.newYearContent, p.patrickContent, p.easterContent, p.prideContent, p.july4ThContent, p.halloweenContent) =
                (contents[0], contents[1], contents[2], contents[3], contents[4], contents[5], contents[6]);
        });
    }

    private static AskForEmailFeedback BuildAskForEmail(Node parent)
    {
        var (root, panel, _) = Page(parent, "AskForEmailFeedback", "askForEmail.title");
        var icon = PageKit.Centered(panel.Node, "Icon", 120, 120, 60);
        // The sprite is picked once, while the page is built; if resources are not prepared the
        // lookup is skipped and the image gets null.
        icon.Node.AddComponent<Image>(i => { i.Sprite = ResourceHolder.IsPrepared ? ResourceHolder.QuestRewardsNamed["point"] : null; i.PreserveAspect = true; });
        PageKit.ChildLabel(PageKit.Centered(panel.Node, "Text", 640, 80, -60), "Label", 22, TextAnchor.MiddleCenter)
            .Node.AddComponent<Translator>(t => t._key = "askForEmail.text");
        var close = PageButton(panel, "Close", "close", -130, back: true);
        var toSettings = PageButton(panel, "ToSettings", "askForEmail.toSettings", 130, back: false);
        return root.AddComponent<AskForEmailFeedback>(p => { p.closeButton = close; p.toSettingsButton = toSettings; });
    }
}
