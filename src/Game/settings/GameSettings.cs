using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// The player's settings: volumes, full screen, the on-screen controls and the key bindings. They live in
/// settings.json in the data folder, apart from the save (whose format is fixed), so "New Game" keeps them.
/// A file that can't be read in part gives defaults for that part and one log line naming the field.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public float MusicVolume = 1f;
    public float EffectsVolume = 1f;
    public bool FullScreen;
    public OnScreenControlsMode OnScreenControls = OnScreenControlsMode.Automatic;
    public KeyBindings Keys { get; } = new();

    private static GameSettings _current = new();

    /// <summary>The settings in force. Setting it applies the volumes.</summary>
    public static GameSettings Current
    {
        get => _current;
        set
        {
            _current = value;
            value.ApplyVolumes();
            Changed?.Invoke();
        }
    }

    /// <summary>Raised after a change the window must follow (full screen, key bindings).</summary>
    public static event Action? Changed;

    public static string DefaultPath => Path.Combine(DataPaths.PersistentDataPath, FileName);

    /// <summary>Tells the window and the audio that <see cref="Current"/> was changed in place.</summary>
    public static void NotifyChanged()
    {
        _current.ApplyVolumes();
        Changed?.Invoke();
    }

    public void ApplyVolumes()
    {
        AudioMixer.MusicVolume = MusicVolume;
        AudioMixer.EffectsVolume = EffectsVolume;
    }

    /// <summary>Reads the settings; a missing file is the defaults, a broken one is as much as can be read.</summary>
    public static GameSettings Load(string path)
    {
        var settings = new GameSettings();
        string text;
        try
        {
            if (!File.Exists(path)) return settings;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the settings can't be read ({e.Message}); the defaults are used");
            return settings;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"{path}: not readable as JSON (line {e.LineNumber + 1}); the defaults are used");
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{path}: holds no settings object; the defaults are used");
                return settings;
            }
            settings.Read(doc.RootElement, path);
        }
        return settings;
    }

    private void Read(JsonElement root, string path)
    {
        void Bad(string field, string why) => Log.Warning($"{path}: field '{field}' {why}; its default is used");

        float Volume(string field, float fallback)
        {
            if (!root.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d is >= 0 and <= 1)
                return (float)d;
            Bad(field, "is not a number from 0 to 1");
            return fallback;
        }

        MusicVolume = Volume("musicVolume", MusicVolume);
        EffectsVolume = Volume("effectsVolume", EffectsVolume);
        if (root.TryGetProperty("fullScreen", out var fs))
        {
            if (fs.ValueKind is JsonValueKind.True or JsonValueKind.False) FullScreen = fs.GetBoolean();
            else Bad("fullScreen", "is not true or false");
        }
        if (root.TryGetProperty("onScreenControls", out var oc))
        {
            if (oc.ValueKind == JsonValueKind.String && Enum.TryParse<OnScreenControlsMode>(oc.GetString(), ignoreCase: true, out var mode)
                && Enum.IsDefined(mode))
                OnScreenControls = mode;
            else Bad("onScreenControls", "is not \"Automatic\", \"Always\" or \"Never\"");
        }
        if (!root.TryGetProperty("keys", out var keys)) return;
        if (keys.ValueKind != JsonValueKind.Object)
        {
            Bad("keys", "is not an object of key lists");
            return;
        }
        foreach (var entry in keys.EnumerateObject())
        {
            var field = "keys." + entry.Name;
            if (KeyBindings.Find(entry.Name) is null)
            {
                Log.Warning($"{path}: field '{field}' names no key action; it is left out");
                continue;
            }
            var list = entry.Value.ValueKind == JsonValueKind.Array && entry.Value.EnumerateArray().All(k => k.ValueKind == JsonValueKind.String)
                ? entry.Value.EnumerateArray().Select(k => k.GetString()!).ToList()
                : null;
            if (list is null || !Keys.TrySet(entry.Name, list))
                Bad(field, "is not one or two key names");
        }
        foreach (var id in Keys.ResolveClashes())
            Log.Warning($"{path}: field 'keys.{id}' shares a key with another action; its default is used");
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", Math.Round(MusicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(EffectsVolume, 3));
            w.WriteBoolean("fullScreen", FullScreen);
            w.WriteString("onScreenControls", OnScreenControls.ToString());
            w.WriteStartObject("keys");
            foreach (var a in KeyBindings.Actions)
            {
                w.WriteStartArray(a.Id);
                foreach (var k in Keys.KeysOf(a.Id)) w.WriteStringValue(k);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes the settings the way the save is written: a temporary file of this writer's own, on the disk,
    /// then renamed over the old one. False (and a log line) when it can't be written; the game goes on.
    /// </summary>
    public bool Save(string path)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var bytes = Encoding.UTF8.GetBytes(ToJson());
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the settings were not saved ({e.Message})");
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Percent text for a volume: "80 %".</summary>
    public static string Percent(float volume) => Math.Round(volume * 100).ToString(CultureInfo.InvariantCulture) + " %";
}
