/*
 * Immutable pair, so ComponentPlan.Assign changes a value by replacing the whole entry.
 */
using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

internal readonly record struct Assignment(EditorMember Member, IValue Value);
