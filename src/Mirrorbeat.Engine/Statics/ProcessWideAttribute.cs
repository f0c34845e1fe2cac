namespace Mirrorbeat.Engine.Statics;

/// <summary>
/// Marks class-level state that lives for the whole process on purpose and is never reset with
/// <see cref="ClassState"/>: a lookup table filled once, content generated once and shared, scratch
/// space every use fills before reading. The reason says which.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string reason) => Reason = reason;

    public string Reason { get; }
}
