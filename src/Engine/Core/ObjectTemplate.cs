namespace BandanaTrail.Engine.Core;

/// <summary>A stored scene object the game instantiates at run time (arrows, loot, floating texts...).</summary>
public abstract class ObjectTemplate
{
    protected ObjectTemplate(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Builds the object tree unbuilt (no callbacks yet) in the given scene. The scene places it and then
    /// activates it.
    /// </summary>
    protected internal abstract SceneObject Build(Scene scene);

    /// <summary>A template assembled by code (tests, generated content).</summary>
    public static ObjectTemplate FromCode(string name, Action<SceneObject> assemble) => new CodeTemplate(name, assemble);

    public override string ToString() => $"template '{Name}'";

    private sealed class CodeTemplate(string name, Action<SceneObject> assemble) : ObjectTemplate(name)
    {
        protected internal override SceneObject Build(Scene scene)
        {
            var obj = scene.CreateUnbuilt(Name, null);
            assemble(obj);
            return obj;
        }
    }
}
