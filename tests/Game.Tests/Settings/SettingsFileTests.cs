/*
 * Checks that GameSettings survives a save and load, and that damaged or unwritable files end in
 * defaults and warnings instead of exceptions. Each test works in its own temporary folder, with
 * PathOf giving the paths. The sink records messages of every level, so an empty _log means that
 * nothing at all was logged. Dispose also resets the static GameSettings.Current, which a test may
 * have replaced.
 */
namespace Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-").FullName;
    private readonly List<(LogLevel Level, string Message)> _log = new();
    private readonly IDisposable _sink;

    public SettingsFileTests() => _sink = Log.AddSink((l, m) => { lock (_log) _log.Add((l, m)); });

    public void Dispose()
    {
        _sink.Dispose();
        GameSettings.Current = new GameSettings();
        // A read-only file could make the recursive delete fail, so the attributes are cleared
        // first.
        foreach (var f in new DirectoryInfo(_dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            f.Attributes = FileAttributes.Normal;
        Directory.Delete(_dir, recursive: true);
    }

    private string PathOf(string name = GameSettings.FileName) => Path.Combine(_dir, name);

    [Fact]
    public void Settings_come_back_as_they_were_saved()
    {
        var s = new GameSettings { MusicVolume = 0.25f, EffectsVolume = 0.7f, FullScreen = true, OnScreenControls = OnScreenControlsMode.Never };
        s.Keys.Rebind("Jump", 0, "Q");
        s.Keys.Rebind("Dagger", 0, "Q"); // swaps: Dagger Q, Jump J
        Assert.True(s.Save(PathOf()));

        var back = GameSettings.Load(PathOf());
        Assert.Equal(0.25f, back.MusicVolume);
        Assert.Equal(0.7f, back.EffectsVolume);
        Assert.True(back.FullScreen);
        Assert.Equal(OnScreenControlsMode.Never, back.OnScreenControls);
        // Compared with the saved object and not with the defaults, so both swapped actions and
        // the untouched ones are covered.
        Assert.All(KeyBindings.Actions, a => Assert.Equal(s.Keys.KeysOf(a.Id), back.Keys.KeysOf(a.Id)));
        Assert.Equal("J", back.Keys.KeysOf("Jump")[0]);
        // Saving must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_missing_file_is_the_defaults_without_a_word()
    {
        var s = GameSettings.Load(PathOf());
        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(OnScreenControlsMode.Automatic, s.OnScreenControls);
        Assert.Empty(_log);
    }

    /// <summary>
    /// In the cases that name a field, effectsVolume is valid and differs from its default of 1, so
    /// finding 0.5 proves that one bad entry does not discard the others. Jump ends with its
    /// default keys in all of them.
    /// </summary>
    [Theory]
    // file text, the field the warning names ("" for the whole file)
    [InlineData("not json at all", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("""{"musicVolume": "loud", "effectsVolume": 0.5}""", "musicVolume")]
    [InlineData("""{"musicVolume": 3, "effectsVolume": 0.5}""", "musicVolume")]
    [InlineData("""{"fullScreen": "yes", "effectsVolume": 0.5}""", "fullScreen")]
    [InlineData("""{"onScreenControls": "Sometimes", "effectsVolume": 0.5}""", "onScreenControls")]
    [InlineData("""{"keys": {"Jump": ["Spcae"]}, "effectsVolume": 0.5}""", "keys.Jump")]
    [InlineData("""{"keys": {"Jump": "Space"}, "effectsVolume": 0.5}""", "keys.Jump")]
    [InlineData("""{"keys": {"Fly": ["F"]}, "effectsVolume": 0.5}""", "keys.Fly")]
    [InlineData("""{"keys": {"Jump": ["J", "K"]}, "effectsVolume": 0.5}""", "keys.Jump")]   // J is Dagger's
    [InlineData("""{"keys": [], "effectsVolume": 0.5}""", "keys")]
    public void A_broken_part_gives_its_default_and_one_warning_naming_the_file_and_the_field(string text, string field)
    {
        File.WriteAllText(PathOf(), text);
        var s = GameSettings.Load(PathOf());

        // Exactly one message of any level: a second warning for the same fault would fail here.
        var warning = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PathOf(), warning.Message);
        if (field.Length > 0)
        {
            // The quotes make the match exact, so 'keys' is not satisfied by a warning about
            // 'keys.Jump'.
            Assert.Contains($"'{field}'", warning.Message);
            Assert.Equal(0.5f, s.EffectsVolume); // the readable rest is kept
        }
        Assert.Equal(1f, s.MusicVolume);
        Assert.Empty(s.Keys.ResolveClashes());
        Assert.Equal(["Space", "K"], s.Keys.KeysOf("Jump"));
    }

    /// <summary>
    /// J is Dagger's by default and Space is Jump's, so the clash check has to look at the file's
    /// bindings together. Giving Jump the J alone is refused in the broken-file cases; here Dagger
    /// gives it up in the same file.
    /// </summary>
    [Fact]
    public void A_file_that_swaps_two_actions_keys_reads_back_whole()
    {
        File.WriteAllText(PathOf(), """{"keys": {"Jump": ["J", "K"], "Dagger": ["Space", "X"]}}""");
        var s = GameSettings.Load(PathOf());
        Assert.Equal(["J", "K"], s.Keys.KeysOf("Jump"));
        Assert.Equal(["Space", "X"], s.Keys.KeysOf("Dagger"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Settings_that_cannot_be_written_are_a_warning_and_the_old_file_stays()
    {
        var blocked = PathOf("blocked");
        Directory.CreateDirectory(Path.Combine(blocked, GameSettings.FileName)); // a folder where the file goes
        // The failure comes back as false and a warning, and does not reach the caller as an
        // exception.
        Assert.False(new GameSettings { MusicVolume = 0.1f }.Save(Path.Combine(blocked, GameSettings.FileName)));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("not saved"));
        Assert.Empty(Directory.GetFiles(blocked, "*.tmp"));
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Assigning Current is enough to reach the AudioMixer, with no separate call. The second
    /// assignment shows that volumes go back up too, which Dispose relies on.
    /// </summary>
    [Fact]
    public void Setting_the_current_settings_applies_their_volumes()
    {
        GameSettings.Current = new GameSettings { MusicVolume = 0.3f, EffectsVolume = 0.6f };
        Assert.Equal(0.3f, AudioMixer.MusicVolume);
        Assert.Equal(0.6f, AudioMixer.EffectsVolume);
        GameSettings.Current = new GameSettings();
        Assert.Equal(1f, AudioMixer.MusicVolume);
    }
}
