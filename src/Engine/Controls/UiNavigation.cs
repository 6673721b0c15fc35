using System.Numerics;

namespace BandanaTrail.Engine.Controls;

/// <summary>A menu step from keys or a gamepad: move the focus, or click the focused button.</summary>
public enum UiNavigation { Up, Down, Left, Right, Submit }
