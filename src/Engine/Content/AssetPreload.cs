using BandanaTrail.Engine.Animation;
using BandanaTrail.Engine.Audio;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Reads the clip sets and makes the sounds a scene's objects and templates name while the scene is prepared on
/// the loading thread, so creating the objects on the main thread (and spawning a template in play) finds them
/// made. Both stores keep a failure too: it is reported where it always was, when the object is created.
/// </summary>
internal static class AssetPreload
{
    public static void Run(IReadOnlyList<NodePlan> roots, IEnumerable<ContentTemplate> templates)
    {
        var clips = new HashSet<string>(StringComparer.Ordinal);
        var sounds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots) Collect(r, clips, sounds);
        var seen = new HashSet<ContentTemplate>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<ContentTemplate>(templates);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!seen.Add(t)) continue;
            if (t.Plan is { } plan) Collect(plan, clips, sounds);
            foreach (var n in t.Templates) stack.Push(n);
        }
        // Each sound and clip set is made from its own file alone, so the order they are made in changes nothing.
        var work = sounds.Select(n => (Sound: true, Name: n)).Concat(clips.Select(n => (Sound: false, Name: n))).ToArray();
        Parallel.ForEach(work, w =>
        {
            try
            {
                if (w.Sound) SoundLibrary.TryGet(w.Name, out _);
                else AnimationClipSet.Load(w.Name);
            }
            catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
            {
                // Left to the object that names it, which reports it when it is created, as without this.
            }
        });
    }

    private static void Collect(NodePlan node, HashSet<string> clips, HashSet<string> sounds)
    {
        foreach (var c in node.Components)
        {
            if (c.Type == typeof(AnimationPlayer)) Add(c, nameof(AnimationPlayer.Clips), clips);
            else if (c.Type == typeof(AudioSource)) Add(c, nameof(AudioSource.Clip), sounds);
        }
        foreach (var child in node.Children) Collect(child, clips, sounds);
    }

    private static void Add(ComponentPlan c, string member, HashSet<string> into)
    {
        foreach (var a in c.Values)
            if (a.Member.Name == member && a.Value is ConstValue { Value: string s } && s.Length > 0)
                into.Add(s);
    }
}
