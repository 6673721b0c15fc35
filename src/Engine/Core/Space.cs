/*
 * Tells Transform's Rotate and Translate whose axes to work along.
 */
using System.Numerics;

namespace BandanaTrail.Engine.Core;

public enum Space { Self, World }
