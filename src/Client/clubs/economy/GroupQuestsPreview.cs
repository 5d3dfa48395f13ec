/*
 * Fills a pool of quest rows from the club's quest model whenever GroupQuest.Changed fires while
 * the component is enabled. Awake builds the pool, so rowTemplate has to be assigned before it
 * runs; without a pool or a container Refresh does nothing.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>A compact list of the club quests with a link to the quest window; a club screen places it in its layout.</summary>
public sealed class GroupQuestsPreview : Component
{
    public Node? questEntryContainer;
    public Func<Node, GroupQuestEntry>? rowTemplate;
    public Button? groupQuestPageLinkButton;
    private GOPool<GroupQuestEntry>? _pool;

    public IEnumerable<GroupQuestEntry> Rows => _pool?.Take(_pool.Count) ?? [];

    protected override void Awake()
    {
        if (rowTemplate != null) _pool = new GOPool<GroupQuestEntry>(rowTemplate, "GroupQuestEntry");
        groupQuestPageLinkButton?.OnClick.AddListener(() =>
        {
            Sound.BUTTON.Play();
            ViewUtility.ApplyState(new FullscreenItem<GroupQuestsPage>(), TransitionFlags.None);
        });
    }

    protected override void OnEnable() => GroupQuest.Changed += Refresh;

    /// <summary>
    /// Changed is a static event: a handler left on it would keep this component referenced and
    /// refreshing while disabled.
    /// </summary>
    protected override void OnDisable() => GroupQuest.Changed -= Refresh;

    private void Refresh()
    {
        if (_pool == null || questEntryContainer == null) return;
        // Disposed on leaving the method, so also when there are no quests.
        using var adder = _pool.Adder();
        foreach (var quest in Models.groupQuest?.quests ?? [])
            if (quest != null) adder.AddTo(questEntryContainer).SetData(quest);
    }
}
