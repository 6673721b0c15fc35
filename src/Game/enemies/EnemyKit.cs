using System.Collections;
using System.Globalization;

/// <summary>
/// The pieces every enemy shares: the energy bar, floating texts, the hit blink, loot that pops out and
/// the delayed removal of a dead body.
/// </summary>
public static class EnemyKit
{
    public const float FlashDuration = 2f;
    public const float FlashSpeed = 10f;
    public const float LootLaunchSpeed = 20f;

    public static readonly Color HalfHealthColor = new(0.5f, 0.25f, 0f, 1f);
    public static readonly Color NoHealthColor = new(0.5f, 0f, 0f, 1f);

    /// <summary>Fill, "{0} %" text and tint of an energy bar for health out of max.</summary>
    public static void UpdateEnergieBar(UiImage? fill, UiText? text, UiImage? tint, Color originalColor, int health, int max)
    {
        var f = max != 0 ? (float)health / max : 0f;
        if (f < 0f) f = 0f;
        if (fill is not null) fill.FillAmount = f;
        if (text is not null) text.Text = string.Format(CultureInfo.InvariantCulture, "{0} %", MathUtil.RoundToInt(f * 100f));
        if (tint is not null) tint.Color = BarColor(f, originalColor);
    }

    /// <summary>Orange at half health blending to the bar's own colour when full, to dark red when empty.</summary>
    public static Color BarColor(float f, Color originalColor) =>
        f >= 0.5f
            ? Color.Lerp(HalfHealthColor, originalColor, (f - 0.5f) * 2f)
            : Color.Lerp(NoHealthColor, HalfHealthColor, f * 2f);

    /// <summary>A floating text above a point; its own component removes it after a while.</summary>
    public static SceneObject? ShowFloatingText(ObjectTemplate? template, Vector3 at, string text)
    {
        if (template is null || Scene.Active is null) return null;
        var obj = Component.Instantiate(template, new Vector3(at.X, at.Y, 0f), Quaternion.Identity);
        if (obj.GetComponentInChildren<UiText>(true) is { } label) label.Text = text;
        return obj;
    }

    /// <summary>Blinks the sprite's alpha for the flash time (scaled time), then leaves it white.</summary>
    public static IEnumerator BlinkSprite(SpriteRenderer? sprite, float duration = FlashDuration, float speed = FlashSpeed)
    {
        var start = Clock.Time;
        while (Clock.Time - start <= duration)
        {
            if (sprite is { IsDestroyed: false }) sprite.Color = new Color(1f, 1f, 1f, MathUtil.PingPong((float)Clock.Time * speed, 1f));
            yield return null;
        }
        if (sprite is { IsDestroyed: false }) sprite.Color = Color.White;
    }

    /// <summary>The same blink for a rig: every part's renderer at once.</summary>
    public static IEnumerator BlinkSprites(IReadOnlyList<SpriteRenderer> parts, float duration = FlashDuration, float speed = FlashSpeed)
    {
        var start = Clock.Time;
        while (Clock.Time - start <= duration)
        {
            var c = new Color(1f, 1f, 1f, MathUtil.PingPong((float)Clock.Time * speed, 1f));
            // By index: a foreach over the interface would make an enumerator every frame.
            for (var i = 0; i < parts.Count; i++)
                if (!parts[i].IsDestroyed) parts[i].Color = c;
            yield return null;
        }
        for (var i = 0; i < parts.Count; i++)
            if (!parts[i].IsDestroyed) parts[i].Color = Color.White;
    }

    /// <summary>
    /// Sets the world rotation, but only when the rotation it would store differs, bit for bit, from the one it
    /// has: a set marks the object and its children moved (physics sync, view, fingerprint look again) even when
    /// nothing turned, and enemies turn towards the player every frame.
    /// </summary>
    public static void Turn(Transform t, Quaternion rotation)
    {
        var local = t.Parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation) : Quaternion.Normalize(rotation);
        var now = t.LocalRotation;
        if (Same(local.X, now.X) && Same(local.Y, now.Y) && Same(local.Z, now.Z) && Same(local.W, now.W)) return;
        t.Rotation = rotation;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The player looks towards the enemy: to the left when it stands right of him, and so on.</summary>
    public static bool PlayerFaces(Transform enemy, Transform player, bool playerFacesRight)
    {
        var d = MathUtil.Normalized(player.Position - enemy.Position).X;
        return (d >= 0f && !playerFacesRight) || (d < 0f && playerFacesRight);
    }

    /// <summary>Pays the EP, announces them and shows "XP: n" the given height above the point.</summary>
    public static void PayReward(int ep, ObjectTemplate? textTemplate, Vector3 at, float textHeight)
    {
        var text = ep.ToString(CultureInfo.InvariantCulture);
        PlayerStatusController.Instance?.EPReward(ep);
        PopupManager.Instance?.DisplayReward("XP", text);
        ShowFloatingText(textTemplate, new Vector3(at.X, at.Y + textHeight, 0f), "XP: " + text);
    }

    /// <summary>One loot copy at the point, launched straight up when it has a body.</summary>
    public static SceneObject? SpawnLoot(ObjectTemplate? reward, Vector3 at, float upSpeed = LootLaunchSpeed)
    {
        if (reward is null || Scene.Active is null) return null;
        var obj = Component.Instantiate(reward, new Vector3(at.X, at.Y, 0f), Quaternion.Identity);
        if (obj.GetComponent<RigidBody>() is { } body) body.Velocity = new Vector2(0f, upSpeed);
        return obj;
    }

    /// <summary>
    /// The player a component must know: the designer's choice, else the object tagged "Player". Without
    /// either the component reports the object and field once and switches itself off.
    /// </summary>
    public static Transform? RequirePlayer(Component owner, Transform? set, string field) =>
        set ?? RequirePlayer(owner, (SceneObject?)null, field)?.Transform;

    /// <summary>The same for a field that holds the player's object.</summary>
    public static SceneObject? RequirePlayer(Component owner, SceneObject? set, string field)
    {
        if (set is not null) return set;
        if (owner.Object.Scene?.FindWithTag("Player") is { } found) return found;
        Log.Error($"{owner.Object.Name}: {owner.GetType().Name}.{field} is not set and no object is tagged \"Player\"; it stays switched off");
        owner.Enabled = false;
        return null;
    }

    /// <summary>Puff, hide the body now and drop the object later.</summary>
    public static void RemoveBody(SceneObject obj, ParticleEmitter? puff, float removeAfter, bool removeColliders = true)
    {
        puff?.Play();
        Component.Destroy(obj.GetComponent<SpriteRenderer>());
        if (removeColliders)
        {
            Component.Destroy(obj.GetComponent<RigidBody>());
            Component.Destroy(obj.GetComponent<BoxCollider>());
        }
        if (obj.Transform.ChildCount > 0) Component.Destroy(obj.Transform.GetChild(0).Object);
        Component.Destroy(obj, removeAfter);
    }
}
