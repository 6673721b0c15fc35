/// <summary>Makes its 2D light a point light from creation until its first frame, then gives it its own type back.</summary>
public class LightTypeChanger : Component
{
    [NotEditable] public Light2D? light2D;
    [NotEditable] public LightType originalLightType;

    protected override void OnCreate()
    {
        light2D = GetComponent<Light2D>();
        if (light2D is null) return;
        originalLightType = light2D.LightType;
        light2D.LightType = LightType.Point;
    }

    protected override void FirstFrame()
    {
        if (light2D is not null) light2D.LightType = originalLightType;
    }
}
