namespace tolvApp.core;

/// <summary>Marks a serialized field that scene checks skip; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IgnoreOnCheck : Attribute;
