namespace BandanaTrail.Engine.Core;

/// <summary>Marks a non-public field that level designers set in scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditorValueAttribute : Attribute
{
}
