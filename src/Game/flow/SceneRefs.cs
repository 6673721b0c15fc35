/// <summary>
/// References a component cannot do without (the player, the main camera): an empty field is filled from the
/// object with the given tag, and when there is none the log names the scene, the object and the field.
/// </summary>
public static class SceneRefs
{
    /// <summary>The field's value, else the object tagged <paramref name="tag"/>, else null after one error line.</summary>
    public static SceneObject? Require(Component owner, SceneObject? value, string field, string tag)
    {
        if (value is not null) return value;
        var found = owner.Object.Scene?.FindWithTag(tag);
        if (found is null) Log.Error(Missing(owner, field, tag));
        return found;
    }

    /// <summary>The same for a transform field.</summary>
    public static Transform? Require(Component owner, Transform? value, string field, string tag) =>
        value ?? Require(owner, (SceneObject?)null, field, tag)?.Transform;

    private static string Missing(Component owner, string field, string tag) =>
        $"{owner.Object.Scene?.Name ?? "?"}: object '{owner.Object.Name}', {owner.GetType().Name}.{field} is not set and no object is tagged \"{tag}\"";
}
