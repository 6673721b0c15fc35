/*
 * Distinguishes three kinds of shape, polygon, circle and segment, in one byte.
 */
namespace BandanaTrail.Engine;

internal enum PartKind : byte { Polygon, Circle, Segment }
