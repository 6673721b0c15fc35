/*
 * Names the three stages of a touch that PhysicsEvent carries beside its pair.
 */
namespace BandanaTrail.Engine;

internal enum PhysicsEventKind : byte { Enter, Stay, Exit }
