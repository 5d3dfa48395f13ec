using Engine.UI;
using tolvApp.audio;
using tolvApp.models;

namespace tolvApp.hud;

/// <summary>The popup of a tutorial hint, with its speaker. Its guide button goes on to the next entry (the training tip's first opens the training guide).</summary>
public sealed class TutorialFeedback : AbstractFeedback
{
    public Label? title;
    public Label? text;
    public Button? guideButton;
    public Image? tutorialPerson;
    public Sprite? guy;
    public Sprite? gal;
    private ATutorialStep? _step;

    public ATutorialStep? Step => _step;

    protected override void Awake()
    {
        guideButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            if (_step is TrainingHint) HudPorts.Current.OpenActivity("TrainingGuide");
            Feedback.Next();
        });
    }

    public AbstractFeedback SetData(ATutorialStep step)
    {
        _step = step;
        if (title != null) title.Text = Models.i18n?.Get("tutorial.title") ?? "";
        if (text != null) text.Text = step.text;
        if (tutorialPerson != null) tutorialPerson.Sprite = step.useFemaleSpeaker ? gal : guy;
        if (!step.noSound) Sound.FEEDBACK.Play();
        return this;
    }
}
