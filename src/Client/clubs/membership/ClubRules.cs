using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.clubs.membership;

/// <summary>What the club pages show or allow, decided from plain facts so each rule reads on its own.</summary>
public static class ClubRules
{
    /// <summary>The application footer of a club's view page.</summary>
    public readonly record struct Footer(bool Container, bool Start, bool Cancel);

    public static Footer ApplicationFooter(bool hasGroup, bool searching, bool applying)
    {
        var mayApply = !hasGroup && searching && !applying;
        return new Footer(applying || mayApply, mayApply, applying);
    }

    /// <summary>Members by rank (president first), ties by name in the culture's order.</summary>
    public static List<Group.Member> OrderMembers(IEnumerable<Group.Member> members) =>
        members.Where(m => m != null)
            .OrderBy(m => (int)m.groupRank)
            .ThenBy(m => m.name ?? "", StringComparer.CurrentCulture)
            .ToList();

    public static List<Group.Applicant> OrderApplicants(IEnumerable<Group.Applicant> applicants) =>
        applicants.Where(a => a != null).OrderBy(a => a.name ?? "", StringComparer.CurrentCulture).ToList();

    /// <summary>The name of the first president; empty when the club has none.</summary>
    public static string PresidentName(IEnumerable<Group.Member>? members) =>
        members?.FirstOrDefault(m => m is { groupRank: Group.Rank.President })?.name ?? "";

    /// <summary>The rights of a rank in display order.</summary>
    public static List<Group.Rights> RightRows(Group.Rights flags) =>
        Group.OrderedRights.Where(r => (flags & r) == r).ToList();

    // ---- member card -----------------------------------------------------------------------------------

    /// <summary>No rank can be chosen: a club of one, or a rank the player may not touch on someone else.</summary>
    public static bool RanksLocked(int numMembers, bool mayEditCurrentRank, bool isSelf) =>
        numMembers < 2 || (!mayEditCurrentRank && !isSelf);

    public static bool RankToggleEditable(bool locked, bool mayEditToggleRank) => !locked && mayEditToggleRank;

    /// <summary>Saving is offered when ranks can be chosen, and always on the own card (to leave).</summary>
    public static bool MemberSaveVisible(bool locked, bool isSelf) => !locked || isSelf;

    public static bool MemberSaveInteractable(Group.Rank selected, Group.Rank current, bool remove) => selected != current || remove;

    /// <summary>The remove (or leave) switch: on the own card, or for a member of the same or a lower rank.</summary>
    public static bool RemoveVisible(bool isSelf, bool hasEditMember, Group.Rank myRank, Group.Rank memberRank) =>
        isSelf || (hasEditMember && (int)myRank <= (int)memberRank);

    // ---- applicant card --------------------------------------------------------------------------------

    /// <summary>May decide on applications at all: holds the right, in a club that has members.</summary>
    public static bool ApplicantAllowed(bool hasEditMember, int memberCount) => hasEditMember && memberCount > 0;

    /// <summary>A full club can only reject (rank None); below the limit every rank toggle is open.</summary>
    public static bool ApplicantToggleEditable(bool allowed, int numMembers, Group.Rank toggleRank) =>
        allowed && (numMembers < Group.MaxMembers || toggleRank == Group.Rank.None);

    /// <summary>Applications are neither accepted nor rejected while the club is at war.</summary>
    public static bool ApplicationsBlockedByWar(Group club) => club.groupWar != null;
}
