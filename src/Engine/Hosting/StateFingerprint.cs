using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BandanaTrail.Engine.Hosting;

/// <summary>A hash of the scene's visible state: every object's activity, position and rotation, in scene order.</summary>
public static class StateFingerprint
{
    public static ulong Of(Scene? scene)
    {
        var h = new Fnv();
        if (scene is null) return h.Value;
        h.Add(scene.Name);
        var objects = scene.Objects;
        h.Add(objects.Count);
        foreach (var o in objects)
        {
            h.Add(o.Name);
            h.Add(o.ActiveSelf ? 1 : 0);
            h.Add(o.ActiveInHierarchy ? 1 : 0);
            var p = o.Transform.Position;
            h.Add(p.X); h.Add(p.Y); h.Add(p.Z);
            var r = o.Transform.Rotation;
            h.Add(r.X); h.Add(r.Y); h.Add(r.Z); h.Add(r.W);
        }
        return h.Value;
    }

    private struct Fnv()
    {
        public ulong Value = 14695981039346656037UL;

        public void Add(int v)
        {
            for (var i = 0; i < 4; i++)
            {
                Value ^= (byte)(v >> (8 * i));
                Value *= 1099511628211UL;
            }
        }

        public void Add(float f) => Add(f == 0 ? 0 : BitConverter.SingleToInt32Bits(f)); // -0 and 0 alike

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var c in s) Add(c);
        }
    }
}
