namespace BandanaTrail.Engine.Core;

/// <summary>An editor value a scene must set (a partner the component cannot work without): a scene that leaves it empty does not load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MustBeSetAttribute : Attribute
{
}
