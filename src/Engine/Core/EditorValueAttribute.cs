namespace BandanaTrail.Engine;

/// <summary>Marks a non-public field that level designers set in scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditorValueAttribute : Attribute
{
}

/// <summary>Keeps a public field out of the editor values (run-time state only).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotEditableAttribute : Attribute
{
}

/// <summary>Marks a public method that scene data may bind to (buttons, animation and timeline events).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BindableAttribute : Attribute
{
}

/// <summary>An editor value a scene must set (a partner the component cannot work without): a scene that leaves it empty does not load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MustBeSetAttribute : Attribute
{
}
