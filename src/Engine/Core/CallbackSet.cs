using System.Collections.Concurrent;
using System.Reflection;

namespace BandanaTrail.Engine.Core;

/// <summary>Which engine callbacks a component class overrides, so the loop calls only those.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    FrameUpdate = 1,
    LateFrameUpdate = 2,
    PhysicsStep = 4,
    FirstFrame = 8,
    Triggers = 16,
    Contacts = 32,
    LeftView = 64,
}
