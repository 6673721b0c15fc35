using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Finds component classes by the names content files use: the simple class name, looked up in every loaded
/// assembly (engine types live in BandanaTrail.Engine, game components have no namespace).
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static Dictionary<string, List<Type>>? _byName;

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate) _byName = null;
        };
    }

    /// <summary>
    /// Hosts register the game's assembly so its components are found before any code touched it (an
    /// assembly is only loaded once code uses it; the engine does not go looking for a game's files).
    /// </summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Registered.Add(assembly)) _byName = null;
        }
    }

    /// <summary>The component class with this name, or null. Throws when two classes share the name.</summary>
    public static Type? FindComponent(string name)
    {
        var candidates = Candidates(name);
        if (candidates.Count == 0 && name.Contains('.'))
            candidates = AllComponentTypes().Where(t => t.FullName == name).ToList();
        if (candidates.Count <= 1) return candidates.FirstOrDefault();
        // Prefer a top-level class over nested helper classes of the same name (test probes and the like).
        var topLevel = candidates.Where(t => !t.IsNested).ToList();
        if (topLevel.Count == 1) return topLevel[0];
        throw new AmbiguousMatchException(
            $"'{name}' names several component classes ({string.Join(", ", candidates.Select(t => t.FullName))}); use the full name");
    }

    /// <summary>Known component names close to a misspelt one, for error messages.</summary>
    public static IEnumerable<string> Suggest(string name)
    {
        Index();
        string[] keys;
        lock (Gate) keys = _byName!.Keys.ToArray();
        return NameSuggestions.Closest(name, keys);
    }

    private static List<Type> Candidates(string name)
    {
        var index = Index();
        lock (Gate) return index.TryGetValue(name, out var list) ? list.ToList() : new List<Type>();
    }

    private static IEnumerable<Type> AllComponentTypes()
    {
        var index = Index();
        lock (Gate) return index.Values.SelectMany(l => l).ToArray();
    }

    private static Dictionary<string, List<Type>> Index()
    {
        lock (Gate)
        {
            if (_byName is not null) return _byName;
            var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var assemblies = AppDomain.CurrentDomain.GetAssemblies().Concat(Registered).Distinct();
            foreach (var asm in assemblies)
            {
                if (asm.IsDynamic || !MayHoldComponents(asm)) continue;
                foreach (var t in SafeTypes(asm))
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) continue;
                    if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (!index.TryGetValue(t.Name, out var list)) index[t.Name] = list = new List<Type>();
                    list.Add(t);
                }
            }
            return _byName = index;
        }
    }

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    // Only the engine and assemblies built against it can hold components; skipping the rest keeps the scan short.
    private static bool MayHoldComponents(Assembly asm) =>
        asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(n => n.Name == EngineName);


    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
