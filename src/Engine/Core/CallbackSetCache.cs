/*
 * Finds by reflection which Component callbacks a class overrides and where it stands among late
 * updates. Both answers depend on the type alone, so they are kept per type and later lookups skip
 * the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BandanaTrail.Engine.Core;

internal static class CallbackSetCache
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();
    private static readonly ConcurrentDictionary<Type, int> LateOrders = new();

    public static CallbackSet Get(Type t) => Cache.GetOrAdd(t, Compute);

    /// <summary>The class's place among the late frame updates (see <see cref="LateUpdateOrderAttribute"/>).</summary>
    public static int LateOrder(Type t) => LateOrders.GetOrAdd(t, static type =>
        type.GetCustomAttribute<LateUpdateOrderAttribute>(inherit: true)?.Order ?? LateUpdateOrderAttribute.Default);

    /// <summary>
    /// The names are plain strings: renaming a callback on Component without changing it here would
    /// leave its flag unset.
    /// </summary>
    private static CallbackSet Compute(Type t)
    {
        var set = CallbackSet.None;
        if (Overrides(t, "FrameUpdate")) set |= CallbackSet.FrameUpdate;
        if (Overrides(t, "LateFrameUpdate")) set |= CallbackSet.LateFrameUpdate;
        if (Overrides(t, "PhysicsStep")) set |= CallbackSet.PhysicsStep;
        if (Overrides(t, "FirstFrame")) set |= CallbackSet.FirstFrame;
        // One override out of the three sets the shared flag.
        if (Overrides(t, "TriggerEnter") || Overrides(t, "TriggerStay") || Overrides(t, "TriggerExit")) set |= CallbackSet.Triggers;
        if (Overrides(t, "ContactBegin") || Overrides(t, "ContactStay") || Overrides(t, "ContactEnd")) set |= CallbackSet.Contacts;
        if (Overrides(t, "LeftView")) set |= CallbackSet.LeftView;
        return set;
    }

    private static bool Overrides(Type t, string name)
    {
        // Inherited methods are listed too, so an override in an intermediate base class counts.
        // GetBaseDefinition rules out methods that merely share the name.
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
