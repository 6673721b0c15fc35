/*
 * Selects between a force that acts over the step and an immediate velocity change.
 */
namespace BandanaTrail.Engine;

public enum ForceMode { Force, Impulse }
