using Engine.Promises;
using Engine.UI;
using tolvApp.battle;
using tolvApp.battle.guide;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The guide to the battle unit types: chapters of steps the player pages through, and a way to the shop's skins.</summary>
public sealed class BattleGuide : FullscreenWindow
{
    public Button? nextButton;
    public TitleBar? titleBar;
    public BattleGuideChapter[] chapters = [];
    public Button? shopButton;

    private BattleGuideChapter? _currentChapter;
    private int _currentChapterStep;

    public BattleGuideChapter? CurrentChapter => _currentChapter;
    public int CurrentStep => _currentChapterStep;

    /// <summary>Opens the guide on the first trooper chapter for the intro; the promise resolves when the player passes its last step.</summary>
    public static IPromise ShowForIntro()
    {
        var p = new Promise();
        BattlePorts.Current.GuideIntroPromise = p;
        ViewUtility.ApplyState(new FullscreenItem<BattleGuide>(g => g.ShowUnitChapter("trooper")), TransitionFlags.None);
        return p;
    }

    protected override void Awake()
    {
        nextButton?.OnClick.AddListener(OnEnterClick);
        titleBar?.SetBackButtonCallback(BackButtonCallback);
        titleBar?.SetHomeButtonCallback(OnCloseClick);
        shopButton?.OnClick.AddListener(OnShopClick);
    }

    /// <summary>Shows the first chapter of the unit's battle type (a defence type counts as its partner) at its first step.</summary>
    public void ShowUnitChapter(string unitType)
    {
        var type = BattleGuideUnit.FindTypeByOffenseAndDefense(unitType);
        var chapter = type == null ? null : Array.Find(chapters, c => c.unitType == type);
        if (chapter == null)
        {
            Debug.LogWarning("the battle guide has no chapter for unit type " + BattleLog.Escape(unitType) + ": it stays where it is");
            if (_currentChapter != null)
            {
                Refresh();
                return;
            }
            chapter = chapters.Length > 0 ? chapters[0] : null;
            if (chapter == null) return;
        }
        _currentChapter?.Hide();
        _currentChapter = chapter;
        _currentChapterStep = 0;
        Refresh();
    }

    private void Refresh() => _currentChapter?.Show(_currentChapterStep);

    public void OnEnterClick()
    {
        if (_currentChapter == null)
        {
            Debug.LogWarning("the battle guide shows no chapter: next does nothing");
            return;
        }
        _currentChapterStep++;
        if (_currentChapterStep < _currentChapter.NumSteps)
        {
            Refresh();
            return;
        }
        var ports = BattlePorts.Current;
        if (ports.GuideIntroPromise is { } intro)
        {
            // The intro goes on from here; the page stays as it is.
            _currentChapterStep = Math.Max(0, _currentChapter.NumSteps - 1);
            ports.GuideIntroPromise = null;
            if (intro.CurState == PromiseState.Pending) intro.Resolve();
            return;
        }
        OnBackClick();
    }

    public void BackButtonCallback()
    {
        // Without a chapter there is no step to go back to: back leaves the page.
        if (_currentChapter == null || _currentChapterStep <= 0)
        {
            OnBackClick();
            return;
        }
        _currentChapterStep--;
        Refresh();
    }

    public void OnShopClick()
    {
        if (HistoryItem != null) ViewUtility.RemoveHistoryStates(HistoryItem);
        ViewUtility.ApplyState(tolvApp.shop.pages.Shop.ItemFor(tolvApp.shop.pages.Shop.SubPageType.Skins), TransitionFlags.None);
    }
}
