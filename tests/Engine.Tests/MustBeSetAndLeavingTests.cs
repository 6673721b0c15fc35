/*
 * Covers two promises of the engine: a scene whose required fields are unset is refused on load,
 * and an object about to go off or be destroyed is told while its children are still on. For the
 * first, scene JSON is written to temporary content and loaded through the loop's loader, and the
 * error must name file, object path and field. For the second, LeavingProbe moves a child out
 * during the callback, and the test checks that the child survives.
 */
namespace Engine.Tests;

/// <summary>A component that cannot work without its partner objects.</summary>
public sealed class PartnerProbe : Component
{
    /// <summary>
    /// A null value and a field missing from the scene are refused alike.
    /// </summary>
    [MustBeSet] public SceneObject? partner;
    /// <summary>
    /// The scene has to name the list, though it may be empty: [] passes, while leaving the field
    /// out or having a null among the elements is refused.
    /// </summary>
    [MustBeSet] public SceneObject[] others = Array.Empty<SceneObject>();
}

/// <summary>Notes when its object's subtree is about to go, and whether its children were still on then.</summary>
public sealed class LeavingProbe : Component
{
    public int Calls;
    public bool ChildrenStillOn;
    public SceneObject? Rescue;

    protected override void OnSubtreeLeaving()
    {
        Calls++;
        // The count is tested first so that GetChild(0) is not asked of an object without
        // children; such an object records false.
        ChildrenStillOn = Transform.ChildCount > 0 && Transform.GetChild(0).Object.ActiveInHierarchy;
        // Moving the child to the root inside the callback takes it out of the subtree before that
        // subtree goes off.
        Rescue?.Transform.SetParent(null);
    }
}

public sealed class MustBeSetAndLeavingTests
{
    [Theory]
    [InlineData("""{ "partner": null, "others": [] }""", "PartnerProbe.partner")]
    [InlineData("""{ "others": [] }""", "PartnerProbe.partner")]
    [InlineData("""{ "partner": "B" }""", "PartnerProbe.others")]
    [InlineData("""{ "partner": "B", "others": ["B", null] }""", "PartnerProbe.others")]
    public void A_scene_that_leaves_a_partner_empty_does_not_load_and_names_object_and_field(string values, string field)
    {
        using var c = new TempContent();
        // Inner sits under A so that the reported path has to show the nesting, A/Inner, and B
        // exists so that the name in the values can be resolved.
        c.Write("scenes/Bad.json", $$"""{ "objects": [ { "name": "B" }, { "name": "A", "children": [ { "name": "Inner", "components": [ { "type": "PartnerProbe", "values": {{values}} } ] } ] } ] }""");
        var (loop, _) = Fixtures.Loop(c.Root);
        // Gives the loop a current scene, which must still be there after the failed load.
        loop.NewScene("Before");
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Bad"));
        Assert.Equal("scenes/Bad.json", e.File);
        Assert.Equal("A/Inner", e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains("must be set", e.Message);
        Assert.Equal("Before", loop.Scene!.Name);
    }

    [Fact]
    public void A_scene_with_every_partner_set_loads()
    {
        using var c = new TempContent();
        c.Write("scenes/Good.json", """{ "objects": [ { "name": "B" }, { "name": "A", "components": [ { "type": "PartnerProbe", "values": { "partner": "B", "others": [] } } ] } ] }""");
        var (loop, _) = Fixtures.Loop(c.Root);
        loop.Loader!.LoadNow(loop, "Good");
        Assert.Equal("Good", loop.Scene!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_switched_off_or_destroyed_hears_it_first_with_its_children_still_on(bool destroy)
    {
        var loop = new EngineLoop();
        loop.NewScene("leaving");
        var carrier = new SceneObject("Carrier");
        var probe = carrier.AddComponent<LeavingProbe>();
        var rider = new SceneObject("Rider", carrier.Transform);
        var off = rider.AddComponent<LeavingProbe>();
        probe.Rescue = rider;
        loop.Tick(0.02f);
        if (destroy) carrier.Destroy();
        else carrier.SetActive(false);
        // Needed for the destroy case, which takes effect at the end of a frame; when switching
        // off, it also shows that the callback is not repeated.
        loop.Tick(0.02f);
        Assert.Equal(1, probe.Calls);
        Assert.True(probe.ChildrenStillOn);
        Assert.False(rider.IsDestroyed);
        Assert.True(rider.ActiveInHierarchy);
        Assert.Equal(0, off.Calls); // handed out before its parent went: it never left
    }
}
