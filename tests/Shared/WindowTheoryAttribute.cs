namespace TestSupport;

/// <summary>A table of window tests; skipped and run under the same terms as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (!XvfbSession.ToolsPresent) Skip = WindowFactAttribute.SkipText;
    }
}
