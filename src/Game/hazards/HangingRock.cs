using System.Globalization;

/// <summary>
/// A rock hanging overhead that a strike knocks down where it hangs: EP for the player, a burst, and the
/// objects it held (a cage, a web, a rope) go with it.
/// </summary>
public class HangingRock : Component
{
    public ObjectTemplate? damageTextTemplate;
    public int RewardEP = 10;
    public SceneObject?[] objectsToDestroy = Array.Empty<SceneObject?>();

    [NotEditable] public BoxCollider? bColl;
    [NotEditable] public SpriteRenderer? spriteRenderer;
    [NotEditable] public AudioSource? sound;
    [NotEditable] public bool hitted;

    private const float RemoveDelay = 3f;

    protected override void FirstFrame()
    {
        bColl = GetComponent<BoxCollider>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        sound = GetComponent<AudioSource>();
    }

    protected override void ContactBegin(Contact contact) => Struck(contact);

    protected override void ContactStay(Contact contact) => Struck(contact);

    private void Struck(Contact contact)
    {
        if (hitted) return;
        if (!contact.Object.CompareTag("Player") || PlayerMovement.Instance is not { isAttackExecuting: true }) return;
        hitted = true;
        PlayerStatusController.Instance?.EPReward(RewardEP);
        var p = Transform.Position;
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y, 0f), "EP: " + RewardEP.ToString(CultureInfo.InvariantCulture));
        if (Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(true);
        sound?.Play();
        foreach (var o in objectsToDestroy)
            if (o is not null) Destroy(o);
        Destroy(Object, RemoveDelay);
        Destroy(bColl);
        Destroy(spriteRenderer);
    }
}
