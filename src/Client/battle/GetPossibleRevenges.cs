/*
 * Requests getPossibleRevenges by GET for the player's own user ID, so the user model must be
 * loaded before it is constructed.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The battles the player may still avenge.</summary>
public sealed partial class GetPossibleRevenges : AbstractAction<GetPossibleRevenges.Result>
{
    public GetPossibleRevenges() : base("getPossibleRevenges", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}
