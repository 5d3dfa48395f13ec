/*
 * Fills one container with member rows and, for the own club, applicant rows after them. Each pass
 * creates a Fill, whose Next hands out the rows of _rows in order and whose End hides the
 * leftovers and records ShownRows. End must follow the last Next, or rows of an earlier, longer
 * list stay visible.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.clubs.membership;

/// <summary>The member block: members by rank, then applicants; rows are reused in order and the rest hidden.</summary>
public sealed class GroupMembersInfo : Component
{
    public Func<Node, GroupMember>? rowTemplate;
    public Node? membersContainer;
    private readonly List<GroupMember> _rows = [];

    /// <summary>
    /// Hidden rows are included; the first ShownRows entries are the ones in use.
    /// </summary>
    public IReadOnlyList<GroupMember> Rows => _rows;
    public int ShownRows { get; private set; }

    public void InitForMyGroup()
    {
        var club = Models.group;
        if (club == null) return;
        var fill = new Fill(this);
        foreach (var m in ClubRules.OrderMembers(club.members?.Values ?? (IEnumerable<Group.Member>)[]))
            fill.Next().Init(club, m, ClubPages.OpenMember);
        foreach (var a in ClubRules.OrderApplicants(club.applicants ?? []))
            fill.Next().Init(club, a);
        fill.End();
    }

    public void InitForOtherGroups(IGroupProfileable club)
    {
        var fill = new Fill(this);
        foreach (var m in ClubRules.OrderMembers(club.members?.Values ?? (IEnumerable<Group.Member>)[]))
            fill.Next().Init(club, m, null);
        // Applicants appear only if the club passed in is the very object held in Models.group; a
        // separately fetched copy of the own club shows members alone.
        if (ReferenceEquals(club, Models.group))
            foreach (var a in ClubRules.OrderApplicants(Models.group!.applicants ?? []))
                fill.Next().Init(Models.group, a);
        fill.End();
    }

    /// <summary>
    /// With 5 rows kept, 3 entries reuse rows 0 to 2 and End hides 3 and 4, while 7 entries add two
    /// rows. The counter lives in the struct, so a pass has to stay with one variable: a copy would
    /// count on its own.
    /// </summary>
    private struct Fill(GroupMembersInfo block)
    {
        private int _n;

        public GroupMember Next()
        {
            if (_n == block._rows.Count)
            {
                var parent = block.membersContainer ?? block.Node;
                var template = block.rowTemplate ?? throw new InvalidOperationException("no member row template on " + block.Node.Name);
                block._rows.Add(parent.AddInstance(template));
            }
            var row = block._rows[_n++];
            row.Node.SetActive(true);
            return row;
        }

        public readonly void End()
        {
            for (var i = _n; i < block._rows.Count; i++) block._rows[i].Node.SetActive(false);
            block.ShownRows = _n;
        }
    }
}
