/*
 * Builds the node trees of the create and edit pages in code and registers the two build methods
 * as the source of those pages. Each method lays out its controls first and adds the page
 * component to the root last, handing it the controls it works with. Check makes the tick row that
 * both pages use. Positions and sizes are fixed numbers, counted from the parent box.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.social.profile;
using tolvApp.ui;
using static tolvApp.ui.PageKit;

namespace tolvApp.social.email;

/// <summary>Builds the two e-mail pages and registers them as page assets.</summary>
public static class EmailPagesBuilder
{
    private static readonly Color InputFill = new(240, 240, 246);

    public static void Register()
    {
        ProfilePagesBuilder.RegisterOnce<EmailCreatePage>(BuildCreate);
        ProfilePagesBuilder.RegisterOnce<EmailEditPage>(BuildEdit);
    }

    private static string L(string key) => PageKit.Localized(key);

    public static EmailCreatePage BuildCreate(Node parent)
    {
        var root = Root(parent, "EmailCreatePage");
        var titleBar = TitleBar(root, L("email.title"));
        var card = Box(root, "Card", 140, TitleHeight + 30, 1000, 540);
        PageKit.Fill(card, Card);
        Text(card.Node, "Intro", 40, 24, 920, 70, L("email.create.text"), 24);

        var fieldRt = Box(card.Node, "Input", 40, 110, 920, 64);
        // The fill takes pointer hits, so a tap anywhere in the box can reach the input field.
        var fieldImage = PageKit.Fill(fieldRt, InputFill, raycast: true);
        var text = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Text", 14), "", 26, new Color(30, 30, 36), TextAnchor.MiddleLeft);
        // Keeps a long address on one line, as the box is only 64 high.
        text.WordWrap = false;
        var hint = PageKit.Text(PageKit.Stretched(fieldRt.Node, "Hint", 14), L("email.input.hint"), 26, new Color(130, 130, 140), TextAnchor.MiddleLeft);
        var input = fieldRt.Node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.TargetGraphic = fieldImage;
            f.ContentType = InputContentType.EmailAddress;
        });

        var toggle = Check(card.Node, 40, 196, 920, L("email.accept"));

        var reward = Box(card.Node, "Reward", 40, 276, 920, 60);
        PageKit.Fill(reward, new Color(70, 60, 30));
        PageKit.Text(PageKit.Stretched(reward.Node, "Text", 10), L("email.reward"), 22, new Color(240, 200, 90));

        // Send ends at 480 and resend starts at 520. Withdraw sits above resend, from 360 to 424,
        // so it stays clear of the row at 440.
        var send = Button(card.Node, "Send", 40, 440, 440, 72, L("email.send"));
        var resend = Button(card.Node, "Resend", 520, 440, 440, 72, L("email.resend"));
        var cancel = Button(card.Node, "Withdraw", 520, 360, 440, 64, L("email.withdraw"), DangerFill);
        // The page's Awake adds listeners only to controls that are set, so they are passed in
        // through this callback. A control left out raises no error; the page's null checks just
        // skip it.
        return root.AddComponent<EmailCreatePage>(p =>
        {
            p.titleBar = titleBar;
            p.emailInput = input;
            p.acceptToggle = toggle;
            p.sendButton = send;
            p.resendVerificationButton = resend;
            p.cancelVerificationButton = cancel;
            p.rewardContainer = reward.Node;
        });
    }

    public static EmailEditPage BuildEdit(Node parent)
    {
        var root = Root(parent, "EmailEditPage");
        var titleBar = TitleBar(root, L("email.title"));
        var card = Box(root, "Card", 140, TitleHeight + 30, 1000, 400);
        PageKit.Fill(card, Card);
        Text(card.Node, "Heading", 40, 24, 920, 36, L("email.verified"), 22, color: PageKit.MutedText);
        // Starts empty; the page writes the address when it handles a user change.
        var email = Text(card.Node, "Address", 40, 64, 920, 60, "", 34);
        var toggle = Check(card.Node, 40, 150, 920, L("email.subscribe"));
        // The button is a child of the footer, so hiding the footer hides it too. At 280 with a
        // width of 440 it is centred in the 1000 wide row.
        var footer = Box(card.Node, "Footer", 0, 280, 1000, 100);
        var change = Button(footer.Node, "Subscribe", 280, 14, 440, 72, L("email.subscribe.button"));
        return root.AddComponent<EmailEditPage>(p =>
        {
            p.titleBar = titleBar;
            p.email = email;
            p.subscribeToggle = toggle;
            p.footerContainer = footer.Node;
            p.changeButton = change;
        });
    }

    /// <summary>A check box with its text; the whole row takes the tap.</summary>
    private static Toggle Check(Node parent, float x, float y, float w, string caption)
    {
        var row = Box(parent, "Toggle", x, y, w, 64);
        // Alpha 0 draws nothing but still gives the row a surface that takes pointer hits.
        var back = PageKit.Fill(row, new Color(0, 0, 0, 0), raycast: true);
        var box = Box(row.Node, "Box", 0, 8, 48, 48);
        PageKit.Fill(box, InputFill);
        var mark = PageKit.Fill(PageKit.Stretched(box.Node, "Mark", 8), new Color(60, 150, 80));
        // The caption starts 16 after the 48 wide box and takes the rest: 856 of a 920 wide row.
        PageKit.Text(Box(row.Node, "Caption", 64, 0, w - 64, 64), caption, 22, PageKit.TextColor, TextAnchor.MiddleLeft);
        return row.Node.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            t.Graphic = mark;
            // Starts unticked without running listeners, which matches the create page's flag,
            // false until its toggle listener runs.
            t.SetIsOnWithoutNotify(false);
        });
    }
}
