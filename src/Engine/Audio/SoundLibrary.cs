namespace BandanaTrail.Engine.Audio;

/// <summary>
/// One <see cref="SoundData"/> per sound name, made on first use from content/audio/&lt;name&gt;.json (synthesised,
/// or decoded from the .ogg file it names) and kept. Safe to call from loader threads.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, Lazy<SoundData>> Sounds = new();
    private static readonly object Gate = new();

    /// <summary>The sound, made now if needed; throws <see cref="ContentFormatException"/> for a missing or bad definition.</summary>
    public static SoundData Get(string name)
    {
        Lazy<SoundData> lazy;
        lock (Gate)
        {
            if (!Sounds.TryGetValue(name, out lazy!))
                Sounds[name] = lazy = new Lazy<SoundData>(() => Make(name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value; // a failure is cached by the lazy and thrown again on every call
    }

    /// <summary>The sound, or null with the reason.</summary>
    public static SoundData? TryGet(string name, out string? problem)
    {
        try
        {
            problem = null;
            return Get(name);
        }
        catch (ContentFormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Makes the named sounds ahead of use (e.g. on a worker thread while a scene loads).</summary>
    public static void Preload(IEnumerable<string> names)
    {
        foreach (var n in names) TryGet(n, out _);
    }

    /// <summary>Every sound name that has a definition under content/audio.</summary>
    public static IReadOnlyList<string> DefinedNames()
    {
        var dir = ContentPaths.Combine("audio");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    }

    /// <summary>Forgets made sounds (tests that swap the content folder).</summary>
    public static void ClearCache()
    {
        lock (Gate) Sounds.Clear();
    }

    private static SoundData Make(string name)
    {
        var relative = $"audio/{name}.json";
        var path = ContentPaths.Combine(Path.Combine("audio", name + ".json"));
        if (string.IsNullOrWhiteSpace(name)) throw new ContentFormatException("a sound needs a name");
        if (!File.Exists(path)) throw new ContentFormatException($"{relative}: sound '{name}' does not exist ({path})");
        var json = File.ReadAllText(path);
        var def = ReadDefinition(json, relative);
        if (def.File is null) return new SoundData(name, SoundSynth.ToPcm(SoundSynth.Mix(def)), def.Rate);
        var ogg = Path.Combine(Path.GetDirectoryName(path)!, def.File);
        if (!File.Exists(ogg)) throw new ContentFormatException($"{relative}: file '{def.File}' does not exist");
        return OggDecoder.Decode(name, ogg, def, relative);
    }

    private static SoundSynth.Definition ReadDefinition(string json, string file)
    {
        System.Text.Json.JsonDocument doc;
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions
            { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentFormatException($"{file}: not valid JSON: {e.Message}");
        }
        using (doc) return new SoundSynth.DefinitionReader(file).Read(doc.RootElement);
    }
}
