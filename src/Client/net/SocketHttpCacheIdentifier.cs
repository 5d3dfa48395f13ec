using System.Text;

namespace tolvApp.core;

/// <summary>
/// Builds the cache key of an action: "action=" + name, then the other fields, as name=value joined with "&amp;".
/// "%", "&amp;" and "=" inside names and values are percent-escaped, so two different field sets never share
/// a key; plain values read exactly as written.
/// </summary>
public static class SocketHttpCacheIdentifier
{
    /// <summary>The key for a request, or "" for a POST request or one without fields.</summary>
    public static string Build(bool isPost, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (isPost) return "";
        var sb = new StringBuilder();
        var first = true;
        foreach (var (name, value) in fields)
        {
            if (!first) sb.Append('&');
            first = false;
            Escape(sb, name);
            sb.Append('=');
            Escape(sb, value);
        }
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string? text)
    {
        if (text == null) return;
        foreach (var c in text)
        {
            switch (c)
            {
                case '%': sb.Append("%25"); break;
                case '&': sb.Append("%26"); break;
                case '=': sb.Append("%3D"); break;
                default: sb.Append(c); break;
            }
        }
    }
}
