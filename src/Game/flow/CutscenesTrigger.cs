/// <summary>Plays a cutscene once per map load when the player walks in.</summary>
public class CutscenesTrigger : Component
{
    public SceneObject? cutsceneObject;
    public TimelineDirector? cutsceneDirector;

    protected override void FirstFrame() => cutsceneDirector = cutsceneObject?.GetComponent<TimelineDirector>();

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        cutsceneObject?.SetActive(true);
        cutsceneDirector?.Play();
        Destroy(Object);
    }
}
