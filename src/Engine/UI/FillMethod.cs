/*
 * Selects a straight or full-circle fill.
 */
using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// Unset fields start as Horizontal, the zero value.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
