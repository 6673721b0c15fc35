/*
 * Couples a pair with the event kind due for it; the pair is shared by reference, not copied.
 */
namespace BandanaTrail.Engine;

internal readonly struct PhysicsEvent
{
    public readonly Pair Pair;
    public readonly PhysicsEventKind Kind;

    public PhysicsEvent(Pair pair, PhysicsEventKind kind)
    {
        Pair = pair;
        Kind = kind;
    }
}
