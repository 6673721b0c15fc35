namespace BandanaTrail.Engine.Core;

/// <summary>Marks a public method that scene data may bind to (buttons, animation and timeline events).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BindableAttribute : Attribute
{
}
