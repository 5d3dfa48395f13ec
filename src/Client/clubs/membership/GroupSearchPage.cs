/*
 * Searches clubs while the user types and lists the matches. The input passes through
 * ClubSearch.TermOf into Search, which gets its results through the scroller's source or else the
 * server, and Show then switches between the list and the hint that nothing was found. Of the two
 * footer buttons one is visible at a time: founding for a user without a club, the way to the own
 * club for a member.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>Finds clubs by name and opens one, founds a club, or goes back to the own one.</summary>
public sealed class GroupSearchPage : FullscreenWindow
{
    public const int MinSearchTermLength = ClubSearch.MinSearchTermLength;

    public GroupListScroller? groupListScroller;
    public Node? loadingHint, noDataHint;
    public InputField? searchInput;
    public TitleBar? titleBar;
    public FooterButton? foundButton, myGroupButton;

    private ClubSearch? _search;

    /// <summary>
    /// Created on first use. The source is looked up at each request, not at construction, so one
    /// set on the scroller later still takes effect.
    /// </summary>
    public ClubSearch Search => _search ??= new ClubSearch(
        (term, offset, ok, error) => (groupListScroller?.source ?? ServerClubSearchSource.Instance).Search(term, offset, ok, error),
        Show);

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(ClubTexts.Get("group.search.title"));
        if (searchInput != null)
        {
            searchInput.OnValueChanged.AddListener(_ => OnSearchInputValueChanged());
            searchInput.OnSubmit.AddListener(_ => OnSearchInputValueChanged());
            // This limit and the one given to TermOf read the same setting with the same fallback
            // of 24, so they have to be changed together.
            searchInput.CharacterLimit = Models.con?.game.groupNameMaxLength ?? 24;
        }
        foundButton?.SetButtonCallback(() =>
        {
            // Asked at the moment of the click, so a change since the page was enabled counts.
            if (ClubPages.CanJoinGroup()) ClubPages.OpenCreate();
            else ClubPages.ShowNoChurch();
        });
        myGroupButton?.SetButtonCallback(ClubPages.OpenMyGroup);
    }

    protected override void OnEnable()
    {
        var hasGroup = Models.user?.hasGroup == true;
        foundButton?.Node.SetActive(!hasGroup);
        myGroupButton?.Node.SetActive(hasGroup);
        Search.Search("");
    }

    public void OnSearchInputValueChanged() =>
        Search.Search(ClubSearch.TermOf(searchInput?.Text, Models.con?.game.groupNameMaxLength ?? 24));

    private void Show(SearchGroups.Result result, string term)
    {
        noDataHint?.SetActive(false);
        loadingHint?.SetActive(false);
        // A missing list counts as an empty one and leads to the noDataHint.
        var rows = result.groups?.ToArray() ?? [];
        if (rows.Length > 0)
        {
            groupListScroller?.Node.SetActive(true);
            groupListScroller?.SetData(rows, result.chunkSize, term);
        }
        else
        {
            groupListScroller?.Node.SetActive(false);
            noDataHint?.SetActive(true);
        }
    }
}
