/// <summary>Keeps big scenery switched on only while a reference object (normally the player) is near it.</summary>
public class LargeObjectDeactivator : Component
{
    public SceneObject? target;
    public SceneObject?[] LargeObjects = Array.Empty<SceneObject?>();
    public float LoadDistanceX = 37f;
    public float LoadDistanceY = 18f;

    protected override void FirstFrame() => ObjectHide();

    protected override void FrameUpdate() => ObjectHide();

    /// <summary>Sets each large object active exactly while it is within reach of the target.</summary>
    public void ObjectHide() => LoadReach.Apply(target, LargeObjects, LoadDistanceX, LoadDistanceY);
}
