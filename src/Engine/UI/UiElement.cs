using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>One UI object in drawing order with its placement and what its groups leave it.</summary>
public readonly record struct UiElement(SceneObject Object, UiRect? Rect, Canvas Canvas, UiFrame Frame, GroupState Groups);
