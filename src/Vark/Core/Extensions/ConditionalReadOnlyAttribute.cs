namespace Vark.Core.Extensions;

/// <summary>Marks an editable field as read-only in tooling depending on another field of the same component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConditionalReadOnlyAttribute : Attribute
{
    public readonly string conditionalSerializedPropertyPath;
    public readonly bool isConditionInverted;

    public ConditionalReadOnlyAttribute(string conditionalSerializedPropertyPath, bool isConditionInverted = false)
    {
        this.conditionalSerializedPropertyPath = conditionalSerializedPropertyPath;
        this.isConditionInverted = isConditionInverted;
    }
}
