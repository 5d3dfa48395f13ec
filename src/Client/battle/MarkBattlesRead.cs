/*
 * Sends markBattlesRead without naming any battle and takes the base class's default HTTP method.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Marks every battle report as seen.</summary>
public sealed class MarkBattlesRead : AbstractAction<DefaultResult>
{
    public MarkBattlesRead() : base("markBattlesRead")
    {
    }
}
