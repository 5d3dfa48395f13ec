namespace Bench;

/// <summary>A benchmark that opens a real window; left out when no display can be reached.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsDisplayAttribute : Attribute;
