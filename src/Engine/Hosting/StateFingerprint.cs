using System.Numerics;
using System.Runtime.CompilerServices;

namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// A hash of the scene's visible state: every object's name, activity, place in the hierarchy and local pose, and
/// its place in the scene's order. Each object's share is kept and made again only when its transform, activity, name or place
/// changes, so a frame's fingerprint costs what changed in it, not a hash of every object.
/// </summary>
public static class StateFingerprint
{
    private const ulong Seed = 0x9E3779B97F4A7C15UL;

    private static readonly ConditionalWeakTable<Scene, FingerprintState> States = new();

    public static ulong Of(Scene? scene)
    {
        if (scene is null) return Seed;
        var objects = scene.Objects;
        var state = States.GetValue(scene, static _ => new FingerprintState());
        if (state.ObjectsVersion != scene.ObjectsVersion)
        {
            // Objects came or went: walk them all, remaking the parts whose place moved.
            state.StaleParts.Clear();
            ulong sum = 0;
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var part = o.PrintPart ??= new FingerprintPart(o);
                part.Keeper = state;
                if (part.Stale || part.Index != i) Remake(part, i);
                sum += part.Hash;
            }
            state.Sum = sum;
            state.ObjectsVersion = scene.ObjectsVersion;
        }
        else if (state.StaleParts.Count > 0)
        {
            var stale = state.StaleParts;
            var sum = state.Sum;
            for (var i = 0; i < stale.Count; i++)
            {
                var part = stale[i];
                sum -= part.Hash;
                Remake(part, part.Index);
                sum += part.Hash;
            }
            stale.Clear();
            state.Sum = sum;
        }
        var h = Mix(Seed, HashOf(scene.Name));
        h = Mix(h, (ulong)objects.Count);
        return Finish(Mix(h, state.Sum));
    }

    /// <summary>
    /// An object's share: its name, place, activity, its parent's name and its own local position, rotation and
    /// scale, spread over all 64 bits. World poses follow from these, so a difference in one shows here too, and
    /// no world matrix is made just for the fingerprint.
    /// </summary>
    private static void Remake(FingerprintPart part, int index)
    {
        var o = part.Object;
        var name = o.Name;
        if (!ReferenceEquals(part.Name, name))
        {
            part.Name = name;
            part.NameHash = HashOf(name);
        }
        var t = o.Transform;
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        var parent = t.Parent?.Object;
        var parentName = parent is null ? 0UL : parent.PrintPart is { } pp && ReferenceEquals(pp.Name, parent.Name) ? pp.NameHash : HashOf(parent.Name);
        var flags = (o.ActiveSelf ? 1 : 0) | (o.ActiveInHierarchy ? 2 : 0) | (parent is null ? 0 : 4);
        // The place in the scene's order goes in, so the sum tells two like objects apart when they swap states.
        var h = Mix(part.NameHash, (ulong)(uint)index << 32 | (uint)flags);
        h = Mix(h, parentName);
        h = Mix(h, Pair(p.X, p.Y));
        h = Mix(h, Pair(p.Z, r.X));
        h = Mix(h, Pair(r.Y, r.Z));
        h = Mix(h, Pair(r.W, s.X));
        h = Mix(h, Pair(s.Y, s.Z));
        part.Hash = Finish(h);
        part.Index = index;
        part.Stale = false;
    }

    private static ulong HashOf(string s)
    {
        // FNV-1a over the characters, once per name.
        var h = 14695981039346656037UL;
        foreach (var c in s)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Mix(h, (ulong)s.Length);
    }

    // -0 and 0 alike.
    private static ulong Pair(float a, float b) => (ulong)(uint)Bits(a) << 32 | (uint)Bits(b);

    private static int Bits(float f) => f == 0 ? 0 : BitConverter.SingleToInt32Bits(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft((h ^ v) * 0xFF51AFD7ED558CCDUL, 29) + 0xC4CEB9FE1A85EC53UL;

    /// <summary>Spreads every input bit over the whole value (the splitmix finaliser).</summary>
    private static ulong Finish(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
