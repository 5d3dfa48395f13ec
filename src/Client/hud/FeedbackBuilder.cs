using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// Builds the feedback queue's objects: a canvas over the game with a full-screen tappable container, and
/// the templates of the message and tutorial popups. The node starts inactive; the queue shows it.
/// </summary>
public static class FeedbackBuilder
{
    /// <summary>Over the full-screen pages: hints and popups that pages queue must not show behind them.</summary>
    public const int SortingOrder = 110;

    public static Feedback Build(Node? parent = null)
    {
        var root = new Node("Feedback", parent);
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new System.Numerics.Vector2(1280, 720); s.ScaleMode = CanvasScaleMode.Expand; });
        var area = PageKit.Stretched(canvas.Node, "ShowContainer");
        area.Node.AddComponent<Image>(i => i.Color = PageKit.Shade);
        // Before the button, so the tap is known when the button's click closes the popup.
        area.Node.AddComponent<ShadeTap>();
        var container = area.Node.AddComponent<Button>();
        var feedback = root.AddComponent<Feedback>(f =>
        {
            f.showContainer = container;
            f.messageFeedback = BuildMessage;
            f.tutorialFeedback = BuildTutorial;
        });
        FeedbackKindsBuilder.Fill(feedback);
        root.SetActive(false);
        return feedback;
    }

    private static MessageFeedback BuildMessage(Node parent)
    {
        var (panel, title, text) = PageKit.Popup(parent, "MessageFeedback");
        panel.Node.SetActive(false);
        // The back key goes on as a tap on the container does.
        var close = FeedbackKindsBuilder.CloseButton(panel);
        _ = close;
        return panel.Node.AddComponent<MessageFeedback>(m => { m.title = title; m.text = text; });
    }

    private static TutorialFeedback BuildTutorial(Node parent)
    {
        var (panel, title, text) = PageKit.Popup(parent, "TutorialFeedback");
        panel.Node.SetActive(false);
        // The speaker stands at the panel's left, the text beside it.
        var person = PageKit.Centered(panel.Node, "TutorialPerson", TutorialPortraits.Width, TutorialPortraits.Height, 0);
        person.AnchorMin = person.AnchorMax = person.Pivot = new System.Numerics.Vector2(0, 0.5f);
        person.AnchoredPosition = new System.Numerics.Vector2(20, 4);
        var personImage = person.Node.AddComponent<Image>(i => i.RaycastTarget = false);
        text.RectTransform.OffsetMin = new System.Numerics.Vector2(TutorialPortraits.Width + 8, 56);
        var buttonBox = PageKit.Centered(panel.Node, "GuideButton", 180, 44, -90);
        var button = PageKit.AccentButton(buttonBox);
        var caption = PageKit.ChildLabel(buttonBox, "Label", 20, TextAnchor.MiddleCenter);
        caption.Node.AddComponent<Translator>(t => t._key = "ok");
        var portraits = TutorialPortraits.Current();
        return panel.Node.AddComponent<TutorialFeedback>(t =>
        {
            t.title = title;
            t.text = text;
            t.guideButton = button;
            t.tutorialPerson = personImage;
            t.guy = portraits?.guy;
            t.gal = portraits?.gal;
        });
    }
}
