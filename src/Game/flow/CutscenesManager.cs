/// <summary>Removes the objects a cutscene leaves behind; scene data decides when.</summary>
public class CutscenesManager : Component
{
    public SceneObject?[] SceneObjectsToDestroy = Array.Empty<SceneObject?>();

    [Bindable]
    public void DestroySceneObjects()
    {
        foreach (var obj in SceneObjectsToDestroy) Destroy(obj);
    }
}
