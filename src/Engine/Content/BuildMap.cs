using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>What a build needs to turn plans into live objects.</summary>
internal sealed class BuildMap
{
    public readonly Dictionary<object, object> Live = new(ReferenceEqualityComparer.Instance);

    public SceneObject Object(NodePlan n) => (SceneObject)Live[n];

    public Component? Component(ComponentPlan c) => Live.TryGetValue(c, out var o) ? (Component)o : null;
}
