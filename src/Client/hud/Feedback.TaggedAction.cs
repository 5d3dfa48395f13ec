namespace tolvApp.hud;

public sealed partial class Feedback
{
    /// <summary>One queue entry: a name for the log, a tag (a battle id for battle reports, else 0) and what puts it on screen.</summary>
    public sealed class TaggedAction
    {
        public readonly string name;
        public readonly int tag;
        public readonly Action action;

        public TaggedAction(string name, Action action) : this(name, 0, action) { }

        public TaggedAction(string name, int tag, Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            this.name = name ?? "";
            this.tag = tag;
            this.action = action;
        }

        public override string ToString() => name;
    }
}
