/*
 * Gives the axis choice that CapsuleCollider stores, with Vertical as its zero default.
 */
namespace BandanaTrail.Engine;

public enum CapsuleDirection { Vertical, Horizontal }
