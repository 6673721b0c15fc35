namespace BandanaTrail.Engine.Core;

/// <summary>Keeps a public field out of the editor values (run-time state only).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotEditableAttribute : Attribute
{
}
