/*
 * Names three horizontal text alignments; Left is zero, so an unset field means Left.
 */
using System.Numerics;

namespace BandanaTrail.Engine.UI;

public enum TextAlign { Left, Center, Right }
