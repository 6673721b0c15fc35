/// <summary>
/// A surface that hurts or kills the player while he touches it, solid or trigger. It keeps no cool-down of its
/// own: the status controller's hit protection spaces the hits.
/// </summary>
public class MortalObstacle : Component
{
    public bool deadly;
    public int damageAmount = 10;

    protected override void ContactBegin(Contact contact) => Touch(contact.Object);

    protected override void ContactStay(Contact contact) => Touch(contact.Object);

    protected override void TriggerEnter(Collider other) => Touch(other.Object);

    protected override void TriggerStay(Collider other) => Touch(other.Object);

    private void Touch(SceneObject other)
    {
        if (!other.CompareTag("Player") || PlayerStatusController.Instance is not { } status) return;
        if (deadly) status.PlayerDead();
        else status.PlayerDamage(damageAmount);
    }
}
