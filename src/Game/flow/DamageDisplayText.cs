/// <summary>Removes a floating damage number a while after it appears.</summary>
public class DamageDisplayText : Component
{
    public const float LifeTime = 3f;

    protected override void FirstFrame() => Destroy(Object, LifeTime);
}
