namespace TestSupport;

/// <summary>
/// A test that opens a real window under Xvfb. Skipped on a developer machine without Xvfb or ImageMagick;
/// under CI (CI=true) it always runs, so a missing tool fails it instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SkipText = "window test skipped: Xvfb or ImageMagick's import is not installed";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (!XvfbSession.ToolsPresent) Skip = SkipText;
    }
}
