/*
 * Assembles three full-screen notices from one shared layout; they differ in component type, name
 * and accent colour. Build creates the canvas, panel and labels, attaches the screen component and
 * gives it its labels and, where it has a ButtonKey, its button. The texts stay empty here,
 * because BlockingScreen fills them in OnEnable.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>Builds the update, blocked and maintenance screens of the start scene, each inactive.</summary>
public static class BlockingScreensBuilder
{
    /// <summary>Above the loading screen (900) and the network indicators: a refusal during start-up must be seen.</summary>
    public const int SortingOrder = 960;
    public static readonly Color UpdateAccent = PageKit.Accent;
    public static readonly Color BlockedAccent = new(190, 50, 56);
    public static readonly Color MaintenanceAccent = new(60, 130, 210);
    public static readonly Color PanelColor = PageKit.Panel;

    public static UpdateWarning BuildUpdateWarning(Node? parent = null) => Build<UpdateWarning>("UpdateWarning", UpdateAccent, parent);

    public static UserBlocked BuildUserBlocked(Node? parent = null) => Build<UserBlocked>("UserBlocked", BlockedAccent, parent);

    public static Maintenance BuildMaintenance(Node? parent = null) => Build<Maintenance>("Maintenance", MaintenanceAccent, parent);

    /// <summary>
    /// The component type decides the wording and, through ButtonKey, whether there is a button.
    /// </summary>
    private static T Build<T>(string name, Color accent, Node? parent) where T : BlockingScreen, new()
    {
        // The root must stay inactive during assembly: Awake hooks the button and OnEnable writes
        // to the labels, and these are assigned only after AddComponent.
        var canvas = PageKit.RootCanvas(name, SortingOrder, parent, active: false);
        var root = canvas.Node;
        // Opaque and press-swallowing: nothing behind it can be used any more.
        PageKit.Fill(canvas.RectTransform, PageKit.Backdrop, raycast: true);

        var panel = PageKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        PageKit.Fill(panel, PanelColor);
        var stripe = PageKit.At(panel.Node, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(760, 16));
        PageKit.Fill(stripe, accent);
        var badge = PageKit.At(panel.Node, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(72, 72));
        PageKit.Fill(badge, accent);
        var mark = PageKit.Stretched(badge.Node, "Mark");
        PageKit.Text(mark, "<b>!</b>", 48, Color.White);

        var title = PageKit.At(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(700, 52));
        var message = PageKit.At(panel.Node, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(680, 110));

        var screen = root.AddComponent<T>();
        screen.titleLabel = PageKit.Text(title, "", 36, PageKit.TextColor);
        screen.messageLabel = PageKit.Text(message, "", 26, PageKit.MutedText);
        // Without a key the button and its label stay null, which Awake and RefreshTexts both
        // allow for.
        if (screen.ButtonKey != null)
        {
            screen.button = PageKit.Button(panel.Node, "Button", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(320, 64), "", accent);
            // Relies on PageKit.Button placing the caption as the first child; another order there
            // would leave the wrong node or no label here.
            screen.buttonLabel = screen.button.Node.Children[0].GetComponent<Label>();
        }
        return screen;
    }
}
