using Engine.UI;
using tolvApp.core;

namespace tolvApp.app.scene;

/// <summary>The update-required screen: its button opens the store page and quits.</summary>
public sealed class UpdateWarning : BlockingScreen
{
    public Button? button;

    public override string TitleKey => "update.title";
    public override string MessageKey => "update.required";
    public override string? ButtonKey => "update.button";

    protected override void Awake()
    {
        button?.OnClick.AddListener(() =>
        {
            App.OpenStore();
            App.Quit();
        });
    }
}
