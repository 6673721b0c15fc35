/*
 * Walks a slash-separated path one name at a time and returns the object it ends at, or null with
 * a problem text phrased to follow the path in a message ("is ambiguous: ...").
 */
using System.Numerics;

namespace BandanaTrail.Engine.Timeline;

/// <summary>Finds objects by path: top-level object names from the scene down ("Canvas/HUD/Bar"), or from a given object ("./Child", ".").</summary>
public static class ScenePath
{
    public static SceneObject? Find(Scene scene, string path, SceneObject? relativeTo, out string? problem)
    {
        problem = null;
        path = path.Trim();
        string[] segments;
        SceneObject? current;
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal))
        {
            if (relativeTo is null)
            {
                problem = "is relative, but there is no object to start from";
                return null;
            }
            current = relativeTo;
            // "." and "./" leave no segments, so the starting object itself is returned; "./A/B"
            // leaves "A" and "B" to be walked down.
            segments = path.Length <= 2 ? Array.Empty<string>() : path[2..].Split('/');
        }
        else
        {
            segments = path.Split('/');
            var roots = scene.Objects.Where(o => o.Transform.Parent is null && o.Name == segments[0] && !o.IsDestroyed).ToList();
            if (roots.Count == 0)
            {
                problem = $"is not there: no top-level object '{segments[0]}'";
                return null;
            }
            // A shared top-level name is refused, not settled by scene order; destroyed objects
            // were already left out of the count.
            if (roots.Count > 1)
            {
                problem = $"is ambiguous: {roots.Count} top-level objects are named '{segments[0]}'";
                return null;
            }
            current = roots[0];
            // The first name has chosen the root, so for "Canvas/HUD/Bar" only "HUD" and "Bar" are
            // left for the loop.
            segments = segments[1..];
        }
        foreach (var s in segments)
        {
            var next = current.Transform.Find(s);
            if (next is null)
            {
                problem = $"is not there: '{current.Name}' has no child '{s}'";
                return null;
            }
            current = next.Object;
        }
        return current;
    }
}
