using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.social.profile;
using tolvApp.ui;
using static tolvApp.ui.PageKit;

namespace tolvApp.social.settings;

/// <summary>Builds the settings window with its account, switches and audio tabs, and registers it as a page asset.</summary>
public static class SettingsBuilder
{
    private const float TabHeight = 64, RowHeight = 96, Width = 1200;
    private static readonly Color TabOn = new(70, 110, 170);
    private static readonly Color SwitchOn = new(60, 130, 200), SwitchOff = new(170, 60, 60);

    /// <summary>The player's server switches, in their order on the tab.</summary>
    public static readonly string[] Switches = ["buildingLevel", "pushMessages", "friendlist", "questTracking"];

    public static void Register() => ProfilePagesBuilder.RegisterOnce<SettingsPageController>(Build);

    private static string L(string key) => PageKit.Localized(key);

    public static SettingsPageController Build(Node parent)
    {
        var root = Root(parent, "SettingsPageController");
        var titleBar = TitleBar(root);

        var tabRow = Box(root, "Tabs", 40, TitleHeight + 12, Width, TabHeight);
        var group = tabRow.Node.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        var pages = Box(root, "Pages", 40, TitleHeight + TabHeight + 24, Width, 720 - TitleHeight - TabHeight - 80);

        (SettingsPageController.SettingsSubPageType Type, string Caption, Func<Node, AFullscreenSubpage> Build)[] tabs =
        [
            (SettingsPageController.SettingsSubPageType.Account, "account", BuildAccount),
            (SettingsPageController.SettingsSubPageType.Settings, "settings", BuildSwitches),
            (SettingsPageController.SettingsSubPageType.Audio, "setting_volume", BuildAudio),
        ];
        var entries = new SettingsPageController.PageAndToggleByType[tabs.Length];
        var w = Width / tabs.Length;
        for (var i = 0; i < tabs.Length; i++)
        {
            var (type, caption, build) = tabs[i];
            var tab = Box(tabRow.Node, "Tab" + type, i * w + 4, 0, w - 8, TabHeight);
            var off = PageKit.Fill(tab, Card, raycast: true);
            var on = PageKit.Fill(PageKit.Stretched(tab.Node, "On"), TabOn);
            PageKit.Text(PageKit.Stretched(tab.Node, "Caption", 4), "<b>" + L(caption) + "</b>", 24, Color.White);
            var toggle = tab.Node.AddComponent<Toggle>(t =>
            {
                t.TargetGraphic = off;
                t.Graphic = on;
                t.Group = group;
            });
            entries[i] = new SettingsPageController.PageAndToggleByType(type, build(pages.Node), toggle);
        }

        var version = Text(root, "Version", 980, 680, 280, 32, "", 18, TextAnchor.MiddleRight, PageKit.MutedText);
        return root.AddComponent<SettingsPageController>(c =>
        {
            c.titleBar = titleBar;
            c.pageAndToggleByTypes = entries;
            c.versionDisplay = version;
        });
    }

    private static Node Tab(Node parent, string name)
    {
        var node = new Node(name, parent, active: false);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    // ---- account ----------------------------------------------------------------------------------------

    private static AFullscreenSubpage BuildAccount(Node parent)
    {
        var page = Tab(parent, "Account");
        // The tab stays inactive until shown: the page wakes with every field set below.
        var a = page.AddComponent<AccountPage>();
        a.userIdHint = Text(page, "UserId", 0, 0, 700, 40, "", 24, color: PageKit.MutedText);
        var mailCard = Box(page, "Email", 0, 52, Width, 110);
        PageKit.Fill(mailCard, Card);
        Text(mailCard.Node, "Heading", 20, 8, 300, 30, L("email.title"), 20, color: PageKit.MutedText);
        a.email = Text(mailCard.Node, "Address", 20, 40, 700, 40, "", 28);
        a.emailVerificationStatus = Text(mailCard.Node, "Status", 20, 78, 700, 28, "", 20, color: new Color(230, 190, 90));
        a.emailButton = Button(mailCard.Node, "EmailButton", Width - 340, 25, 320, 60, L("settings.account.email"));

        Text(page, "LanguageLabel", 0, 180, 300, 56, L("settings.language"), 24);
        var dropdownRt = Box(page, "Language", 320, 180, 360, 56);
        PageKit.Fill(dropdownRt, new Color(235, 235, 245), raycast: true);
        var caption = PageKit.Text(PageKit.Stretched(dropdownRt.Node, "Caption", 12), "", 24, new Color(30, 30, 40), TextAnchor.MiddleLeft);
        var dropdown = dropdownRt.Node.AddComponent<Dropdown>(d =>
        {
            d.CaptionText = caption;
            d.ItemHeight = 48;
            d.ItemFontSize = 24;
        });
        page.AddComponent<LanguageSetting>(l => l.languages = dropdown);

        var bw = (Width - 3 * 16) / 4;
        a.supportButton = Button(page, "Support", 0, 270, bw, 64, L("settings.support"));
        a.termsButton = Button(page, "Terms", bw + 16, 270, bw, 64, L("settings.terms"));
        a.privacyButton = Button(page, "Privacy", 2 * (bw + 16), 270, bw, 64, L("settings.privacy"));
        a.deleteButton = Button(page, "Delete", 3 * (bw + 16), 270, bw, 64, L("deleteAccount"), DangerFill);
        return a;
    }

    // ---- switches and audio -----------------------------------------------------------------------------

    private static AFullscreenSubpage BuildSwitches(Node parent)
    {
        var page = Tab(parent, "Settings");
        for (var i = 0; i < Switches.Length; i++)
        {
            var (row, label, hint) = Row(page, i, Switches[i]);
            var toggle = Switch(row);
            row.AddComponent<ToggleSetting>(s =>
            {
                s.settingName = Switches[i];
                s.label = label;
                s.hint = hint;
                s.toggle = toggle;
            });
        }
        return page.AddComponent<SettingsPage>();
    }

    private static AFullscreenSubpage BuildAudio(Node parent)
    {
        var page = Tab(parent, "Audio");
        (string Name, Func<Node, AAudioSetting> Bind)[] rows =
        [
            ("music", n => n.AddComponent<MusicSetting>()),
            ("sound", n => n.AddComponent<SoundSetting>()),
            ("ambience", n => n.AddComponent<AmbienceSetting>()),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, bind) = rows[i];
            var (row, label, hint) = Row(page, i, name);
            var down = Button(row, "Down", Width - 300, 18, 80, 60, "-", size: 32);
            var display = Text(row, "Volume", Width - 210, 18, 100, 60, "", 32, TextAnchor.MiddleCenter);
            var up = Button(row, "Up", Width - 100, 18, 80, 60, "+", size: 32);
            var audio = bind(row);
            row.AddComponent<RangeSetting>(s =>
            {
                s.settingName = name;
                s.label = label;
                s.hint = hint;
                s.up = up;
                s.down = down;
                s.display = display;
                s.audioSetting = audio;
            });
        }
        return page.AddComponent<AudioPage>();
    }

    private static (Node Row, Label Label, Label Hint) Row(Node page, int index, string name)
    {
        var row = Box(page, "Row_" + name, 0, index * (RowHeight + 8), Width, RowHeight);
        PageKit.Fill(row, Card);
        var label = Text(row.Node, "Label", 20, 8, Width - 360, 44, "", 28);
        var hint = Text(row.Node, "Hint", 20, 52, Width - 360, 38, "", 18, color: PageKit.MutedText);
        return (row.Node, label, hint);
    }

    private static CustomToggle Switch(Node row)
    {
        var rt = Box(row, "Switch", Width - 200, 18, 180, 60);
        var off = PageKit.Fill(rt, SwitchOff, raycast: true);
        var onRt = PageKit.Stretched(rt.Node, "OnFill", active: false);
        var on = PageKit.Fill(onRt, SwitchOn);
        var onText = PageKit.Stretched(rt.Node, "OnText", active: false);
        PageKit.Text(onText, "<b>" + L("on") + "</b>", 24, Color.White);
        var offText = PageKit.Stretched(rt.Node, "OffText");
        PageKit.Text(offText, "<b>" + L("off") + "</b>", 24, Color.White);
        var button = rt.Node.AddComponent<Button>(b => b.TargetGraphic = off);
        return rt.Node.AddComponent<CustomToggle>(t =>
        {
            t.button = button;
            t.offTargetGraphic = off;
            t.onTargetGraphic = on;
            t.onObjects.Add(onRt.Node);
            t.onObjects.Add(onText.Node);
            t.offObjects.Add(offText.Node);
        });
    }
}
