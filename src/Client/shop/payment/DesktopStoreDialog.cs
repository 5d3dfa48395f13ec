using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.payment;

/// <summary>The desktop store's own question before a purchase: the product and its price, Buy or Cancel.</summary>
public sealed class DesktopStoreDialog : Component, IStoreConfirmUi
{
    /// <summary>Above the game's dialogs: the store's question belongs to the platform, not to the game.</summary>
    public const int SortingOrder = 1100;

    public Label? questionLabel;
    public Button? buyButton;
    public Button? cancelButton;
    private Action<bool>? _answer;

    public bool IsOpen => _answer != null;
    /// <summary>The question as asked, before it became label text.</summary>
    public string Question { get; private set; } = "";

    /// <summary>Builds the dialog, hidden, on a node of its own under <paramref name="parent"/> (a scene root when null).</summary>
    public static DesktopStoreDialog Build(Node? parent)
    {
        var canvas = PageKit.RootCanvas("DesktopStoreDialog", SortingOrder, parent, active: false);
        PageKit.Fill(canvas.RectTransform, new Color(0, 0, 0, 150), raycast: true);
        var panel = PageKit.At(canvas.Node, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        PageKit.Fill(panel, new Color(245, 245, 248));
        var header = PageKit.At(panel.Node, "Header", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 48));
        PageKit.Fill(header, new Color(30, 110, 70));
        PageKit.Text(PageKit.Stretched(header.Node, "Caption"), "<b>Store</b>", 24, Color.White);
        var question = PageKit.At(panel.Node, "Question", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(520, 90));
        var dialog = canvas.Node.AddComponent<DesktopStoreDialog>();
        dialog.questionLabel = PageKit.Text(question, "", 26, new Color(30, 30, 36));
        dialog.buyButton = PageKit.Button(panel.Node, "Buy", new Vector2(0.5f, 0), new Vector2(120, 48), new Vector2(200, 56), "Buy", new Color(30, 110, 70));
        dialog.cancelButton = PageKit.Button(panel.Node, "Cancel", new Vector2(0.5f, 0), new Vector2(-120, 48), new Vector2(200, 56), "Cancel", new Color(110, 110, 120));
        dialog.buyButton.OnClick.AddListener(() => dialog.Answer(true));
        dialog.cancelButton.OnClick.AddListener(() => dialog.Answer(false));
        return dialog;
    }

    public void Ask(string question, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (_answer != null) throw new InvalidOperationException("the store is already asking");
        _answer = answer;
        Question = question;
        // The product's name comes from the store's table: shown as text.
        if (questionLabel != null) questionLabel.Text = PageKit.Escape(question);
        Node.SetActive(true);
    }

    public void Answer(bool buy)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        Node.SetActive(false);
        answer(buy);
    }
}

/// <summary>Builds the store's dialog on its first question, under the node the parent function gives then.</summary>
public sealed class LazyStoreDialog(Func<Node?> parent) : IStoreConfirmUi
{
    public DesktopStoreDialog? Dialog { get; private set; }

    public void Ask(string question, Action<bool> answer)
    {
        if (Dialog is not { IsAlive: true }) Dialog = DesktopStoreDialog.Build(parent());
        Dialog.Ask(question, answer);
    }
}
