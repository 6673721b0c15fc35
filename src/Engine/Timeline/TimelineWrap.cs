using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>What a timeline does once its end is reached.</summary>
public enum TimelineWrap { None, Hold, Loop }
