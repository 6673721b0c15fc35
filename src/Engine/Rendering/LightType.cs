/*
 * Kinds of Light2D, which starts as Point although Global is zero.
 */
namespace BandanaTrail.Engine.Rendering;

public enum LightType { Global, Point, Spot, Sprite }
