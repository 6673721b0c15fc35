/// <summary>The end of a map: stops time, unlocks, makes the next map current, saves and shows the map-end display.</summary>
public class MapEnd : Component
{
    // Several colliders of the player can touch in one step; the second touch would otherwise unlock the
    // next map through the already advanced CurrentLevel.
    private bool reached;

    protected override void ContactBegin(Contact contact)
    {
        if (reached || !contact.Object.CompareTag("Player")) return;
        var lm = LevelManager.Instance;
        var status = PlayerStatusController.Instance;
        if (lm is null || status is null) return;
        reached = true;
        Clock.TimeScale = 0f;
        var next = lm.NextMap;
        status.unlockedMaps ??= new List<string>();
        if (status.CurrentLevel is not null && !status.unlockedMaps.Contains(status.CurrentLevel))
            status.unlockedMaps.Add(status.CurrentLevel);
        if (status.playerEP >= lm.NextMapXP_Requirement && !status.unlockedMaps.Contains(next))
            status.unlockedMaps.Add(next);
        status.CurrentLevel = next;
        status.SavePlayer();
        PopupManager.Instance?.MapEndDisplayObjekt?.SetActive(true);
    }
}
