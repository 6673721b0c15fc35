/*
 * Names the kind of change a PointerEvent reports for its pointer.
 */
using System.Numerics;

namespace BandanaTrail.Engine.Controls;

public enum PointerPhase { Down, Move, Up }
