namespace Engine.Tests;

internal static class TestKit
{
    /// <summary>Adds a component with its values set, typed.</summary>
    public static T Add<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);
}
