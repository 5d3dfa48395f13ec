using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>The language drop-down: a new language is stored and the app quits, so the next start uses it.</summary>
public sealed class LanguageSetting : Component
{
    public Dropdown? languages;
    private int _currentIndex;

    public int CurrentIndex => _currentIndex;

    protected override void Awake()
    {
        _currentIndex = Locale.GetCurrentLanguageIndex();
        if (languages == null) return;
        languages.ClearOptions();
        languages.AddOptions(Locale.GetSupportedLanguageNames());
        languages.SetValueWithoutNotify(_currentIndex);
        languages.OnValueChanged.AddListener(OnSelected);
    }

    private void OnSelected(int index)
    {
        if (index == _currentIndex) return;
        Dialog.YesNo(Localization.Text("settings.language.change.title"), Localization.Text("settings.language.change.text"),
            () =>
            {
                Locale.SetLanguageByIndex(index);
                _currentIndex = index;
                App.Quit();
            },
            Revert, Revert);
    }

    private void Revert() => languages?.SetValueWithoutNotify(_currentIndex);
}
