/*
 * Ties the generic ItemChoice to building jobs: a job is identified by its nextID, and a row's
 * model tells which job it shows, while drawing and marking are left to the row.
 */
using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>The choice of a building job for a construction-time item.</summary>
public sealed class SelectionBuilding : ItemChoice<SelectionBuildingEntry, Town.NextEntry>
{
    protected override int IdOf(Town.NextEntry option) => option.nextID;

    protected override Town.NextEntry? OptionOf(SelectionBuildingEntry row) => row.model;

    protected override void Show(SelectionBuildingEntry row, Town.NextEntry option) => row.SetData(this, option);

    protected override void Mark(SelectionBuildingEntry row, bool selected) => row.SetSelected(selected);
}
