using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>What an activation track leaves behind when the timeline ends or is stopped.</summary>
public enum ActivationAfter { Keep, Revert, Active, Inactive }
