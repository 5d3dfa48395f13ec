/*
 * Requests the visitors of one decoration with an HTTP GET and receives them as pairs of time and
 * profile.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Who visited a decoration, and when.</summary>
public sealed class GetVisitors : AbstractAction<GetVisitors.Result>
{
    public sealed class Result : AResult
    {
        public List<VisitorEntry> visitors = [];
    }

    public sealed class VisitorEntry
    {
        public DateTime dt;
        /// <summary>
        /// May be null, so check it before reading the profile.
        /// </summary>
        public IProfile? visitor;
    }

    public GetVisitors(int decorationID) : base("getVisitors", HttpMethod.Get, null) => AddField("decorationID", decorationID);
}
