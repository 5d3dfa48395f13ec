using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;

namespace tolvApp.app.scene;

/// <summary>Builds the update, blocked and maintenance screens of the start scene, each inactive.</summary>
public static class BlockingScreensBuilder
{
    /// <summary>Above the loading screen (900) and the network indicators: a refusal during start-up must be seen.</summary>
    public const int SortingOrder = 960;
    public static readonly Color UpdateAccent = ScreenKit.Accent;
    public static readonly Color BlockedAccent = new(190, 50, 56);
    public static readonly Color MaintenanceAccent = new(60, 130, 210);
    public static readonly Color PanelColor = ScreenKit.Panel;

    public static UpdateWarning BuildUpdateWarning(Node? parent = null)
    {
        var screen = Build<UpdateWarning>("UpdateWarning", UpdateAccent, parent, out var button);
        screen.button = button;
        return screen;
    }

    public static UserBlocked BuildUserBlocked(Node? parent = null)
    {
        var screen = Build<UserBlocked>("UserBlocked", BlockedAccent, parent, out var button);
        screen.button = button;
        return screen;
    }

    public static Maintenance BuildMaintenance(Node? parent = null) =>
        Build<Maintenance>("Maintenance", MaintenanceAccent, parent, out _);

    private static T Build<T>(string name, Color accent, Node? parent, out Button? button) where T : BlockingScreen, new()
    {
        var canvas = ScreenKit.RootCanvas(name, SortingOrder, parent, active: false);
        var root = canvas.Node;
        // Opaque and press-swallowing: nothing behind it can be used any more.
        ScreenKit.Fill(canvas.RectTransform, ScreenKit.Backdrop, raycast: true);

        var panel = ScreenKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        ScreenKit.Fill(panel, PanelColor);
        var stripe = ScreenKit.At(panel.Node, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(760, 16));
        ScreenKit.Fill(stripe, accent);
        var badge = ScreenKit.At(panel.Node, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(72, 72));
        ScreenKit.Fill(badge, accent);
        var mark = ScreenKit.Stretched(badge.Node, "Mark");
        ScreenKit.Text(mark, "<b>!</b>", 48, Color.White);

        var title = ScreenKit.At(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(700, 52));
        var message = ScreenKit.At(panel.Node, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(680, 110));

        var screen = root.AddComponent<T>();
        screen.titleLabel = ScreenKit.Text(title, "", 36, ScreenKit.TextColor);
        screen.messageLabel = ScreenKit.Text(message, "", 26, ScreenKit.MutedText);
        button = null;
        if (screen.ButtonKey != null)
        {
            button = ScreenKit.Button(panel.Node, "Button", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(320, 64), "", accent);
            screen.buttonLabel = button.Node.Children[0].GetComponent<Label>();
        }
        return screen;
    }
}
