/// <summary>
/// Fire the player can read: flame emitters burn or go out together with the 2D lights beside them, so a
/// burning trap lights the cave and a cold one leaves it dark. A sound beside an emitter roars up as it ignites.
/// </summary>
public static class Flames
{
    /// <summary>Plays or stops every emitter that is set and switches the lights on their objects with them.</summary>
    public static void Set(ParticleEmitter?[]? emitters, bool burning)
    {
        if (emitters is null) return;
        foreach (var e in emitters)
        {
            if (e is null || e.IsDestroyed) continue;
            if (burning) e.Play();
            else e.Stop();
            if (e.Object.GetComponent<Light2D>() is { } light) light.Enabled = burning;
            if (burning && e.Object.GetComponent<AudioSource>() is { } roar) roar.Play();
        }
    }
}
