/// <summary>Below the map: the player dies, anything else that falls in is removed.</summary>
public class DeadZone : Component
{
    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Player"))
        {
            PlayerStatusController.Instance?.PlayerDead();
            return;
        }
        // A collider on a child would leave its body falling forever: remove what moves.
        Destroy(contact.Other.AttachedBody?.Object ?? contact.Object);
    }
}
