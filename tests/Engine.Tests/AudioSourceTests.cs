/*
 * Checks when an AudioSource counts as playing and which calls, at which volume, reach the audio
 * backend. Setup installs the silent backend, where a sound ends once its length has passed; tests
 * about the calls themselves then swap in RecordingBackend and compare its text log. RunFor moves
 * time by ticking the loop. The backend, the listener volume and the mixer volumes are static, so
 * Dispose resets them after each test.
 */
using static Engine.Tests.AnimFixtures;

namespace Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Logs calls as text. A handle stays in Playing until Stop removes it, because no time passes
    /// here, so tests about a sound running out use the silent backend.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public readonly HashSet<int> Playing = new();
        private int _next;

        public int Play(SoundData sound, float volume, bool loop)
        {
            Calls.Add($"play {sound.Name} {volume:0.##} {(loop ? "loop" : "once")}");
            // Handles count up from 1 per backend instance, so "stop 1" or "volume 2" in a test
            // means the first or second sound started on it.
            Playing.Add(++_next);
            return _next;
        }

        public void Stop(int handle)
        {
            Calls.Add($"stop {handle}");
            Playing.Remove(handle);
        }

        public bool IsPlaying(int handle) => Playing.Contains(handle);
        public void SetVolume(int handle, float volume) => Calls.Add($"volume {handle} {volume:0.##}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume:0.##}");
    }

    public void Dispose()
    {
        // The backend is replaced first, so the volume resets below no longer go to a test's
        // recorder.
        AudioOutput.Backend = new SilentAudioBackend();
        AudioListener.Volume = 1;
        AudioMixer.MusicVolume = 1;
        AudioMixer.EffectsVolume = 1;
    }

    private static (EngineLoop loop, SceneObject obj, AudioSource src) Setup(string clip = "jump", bool loopClip = false)
    {
        UseRepoContent();
        AudioOutput.Backend = new SilentAudioBackend();
        var loop = new EngineLoop();
        loop.NewScene("audio");
        var obj = new SceneObject("speaker");
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loopClip;
        loop.Tick(0.02f);
        return (loop, obj, src);
    }

    private static void RunFor(EngineLoop loop, float seconds, float dt = 0.02f)
    {
        // Time moves in whole ticks and is rounded up: 0.05 s gives three ticks, 0.06 s. The small
        // slack keeps float error in the sum from adding another tick.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) loop.Tick(dt);
    }

    [Fact]
    public void A_sound_plays_for_its_clip_length_in_real_time_even_while_paused()
    {
        var (loop, _, src) = Setup();
        var length = src.ClipLength;
        Assert.Equal(SoundLibrary.Get("jump").Length, length);
        src.Play();
        Assert.True(src.IsPlaying);
        Clock.TimeScale = 0;
        // Rounding up adds less than one 0.02 s tick, so this still ends before the sound does;
        // the next 0.06 s carry it safely past the end.
        RunFor(loop, length - 0.03f);
        Assert.True(src.IsPlaying);
        RunFor(loop, 0.06f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped()
    {
        var (loop, _, src) = Setup("step", loopClip: true);
        src.Play();
        RunFor(loop, src.ClipLength * 5);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_delayed_counts_as_playing_and_starts_after_the_delay()
    {
        var (loop, _, src) = Setup();
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        src.PlayDelayed(0.8f);
        // The source reports playing during the wait although the backend has had no play call
        // yet.
        Assert.True(src.IsPlaying);
        RunFor(loop, 0.76f);
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("play"));
        // 0.76 s was short of the 0.8 s delay; this brings the total to about 0.82 s.
        RunFor(loop, 0.06f);
        Assert.Contains("play jump 1 once", rec.Calls);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Play_delayed_ends_after_delay_plus_length_in_the_silent_backend()
    {
        var (loop, _, src) = Setup();
        src.PlayDelayed(0.5f);
        RunFor(loop, 0.5f + src.ClipLength - 0.05f);
        Assert.True(src.IsPlaying);
        RunFor(loop, 0.1f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_stop_cancels_a_delayed_start()
    {
        var (loop, _, src) = Setup();
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        src.Play();
        src.Play();
        // Installing a backend sends it the master volume, so those calls are filtered out. The
        // second Play must stop handle 1 before it starts anew, or both sounds would overlap.
        Assert.Equal(new[] { "play jump 1 once", "stop 1", "play jump 1 once" }, rec.Calls.Where(c => !c.StartsWith("master")));
        src.PlayDelayed(0.1f);
        src.Stop();
        // This runs well past the 0.1 s delay, so a start that Stop had not cancelled would show
        // up as a third play call.
        RunFor(loop, 0.3f);
        Assert.Equal(2, rec.Calls.Count(c => c.StartsWith("play")));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_sound()
    {
        var (loop, obj, src) = Setup("music_theme", loopClip: true);
        src.Play();
        obj.SetActive(false);
        // Deactivation must silence the source at once, with no tick between, while destruction
        // below is checked after one tick.
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        src.Play();
        Assert.True(src.IsPlaying);
        Component.Destroy(obj);
        loop.Tick(0.02f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_switched_off_source_stays_silent()
    {
        var (loop, obj, src) = Setup();
        obj.SetActive(false);
        src.Play();
        src.PlayDelayed(0.1f);
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        src.Enabled = false;
        src.Play();
        Assert.False(src.IsPlaying);
        // This is longer than the 0.1 s delay that was asked for while the object was inactive.
        RunFor(loop, 0.2f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_plays_at_every_enable()
    {
        var (_, obj, src) = Setup();
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        // The object is already active here, and setting the flag plays nothing by itself: the two
        // plays counted below come from the two activations.
        src.PlayOnEnable = true;
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, rec.Calls.Count(c => c.StartsWith("play")));
    }

    [Fact]
    public void Volume_changes_reach_the_playing_sound()
    {
        var (loop, _, src) = Setup("music_theme", loopClip: true);
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        src.Volume = 0.5f;
        src.Play();
        src.Volume = 0.25f;
        loop.Tick(0.02f);
        // The starting volume travels in the play call, so the log holds a single volume call, for
        // the later change.
        Assert.Equal(new[] { "play music_theme 0.5 loop", "volume 1 0.25" }, rec.Calls.Where(c => !c.StartsWith("master")));
    }

    [Fact]
    public void The_listener_volume_is_clamped_reaches_the_backend_and_outlives_scenes()
    {
        var (loop, _, _) = Setup();
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        Assert.Equal("master 1", rec.Calls.Single()); // a new backend learns the current volume
        AudioListener.Volume = 0;
        // 3 is clamped to 1 and -1 to 0, which gives the last two entries in the log.
        AudioListener.Volume = 3;
        AudioListener.Volume = -1;
        Assert.Equal(new[] { "master 1", "master 0", "master 1", "master 0" }, rec.Calls);
        loop.NewScene("next");
        loop.Tick(0.02f);
        _ = new EngineLoop();
        Assert.Equal(0f, AudioListener.Volume);
        var silent = new SilentAudioBackend();
        // A backend installed later must take over the volume of 0 too, or changing it would
        // unmute the game.
        AudioOutput.Backend = silent;
        Assert.Equal(0f, silent.MasterVolume);
    }

    [Fact]
    public void A_missing_sound_stays_silent_with_one_warning()
    {
        var name = "no_such_sound_" + Guid.NewGuid().ToString("N")[..6];
        var warnings = new List<string>();
        // The sink is added before Setup, so a warning given as soon as the clip is set or the
        // first tick runs is counted as well.
        using var sink = Log.AddSink((level, m) =>
        {
            if (level == LogLevel.Warning) warnings.Add(m);
        });
        var (_, _, src) = Setup(name);
        src.Play();
        src.PlayDelayed(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.ClipLength);
        Assert.Single(warnings, w => w.Contains(name));
        // Playing a missing sound only warns, whereas the content check throws.
        Assert.Throws<ContentFormatException>(src.CheckContent);
    }

    [Fact]
    public void Music_and_effects_follow_their_own_volume_and_a_change_reaches_playing_sounds_within_a_frame()
    {
        var (loop, obj, effect) = Setup("jump", loopClip: true);
        var music = obj.AddComponent<AudioSource>();
        music.Clip = "jump";
        music.Loop = true;
        music.Channel = AudioChannel.Music;
        music.Volume = 0.5f;
        var rec = new RecordingBackend();
        AudioOutput.Backend = rec;
        AudioMixer.MusicVolume = 0.4f;
        AudioMixer.EffectsVolume = 0.8f;
        AudioListener.Volume = 0.5f;

        // The effect starts first and gets handle 1, the music gets handle 2; the volume check
        // below relies on this order.
        effect.Play();
        music.Play();
        Assert.Contains("play jump 0.8 loop", rec.Calls);   // 1 × effects
        Assert.Contains("play jump 0.2 loop", rec.Calls);   // 0.5 × music
        // The listener volume is not multiplied into the play calls above; it reaches the backend
        // separately as the master volume.
        Assert.Equal("master 0.5", rec.Calls.Last(c => c.StartsWith("master")));

        rec.Calls.Clear();
        AudioMixer.MusicVolume = 1f;
        loop.Tick(0.02f);
        Assert.Equal(new[] { "volume 2 0.5" }, rec.Calls);   // only the music moved

        // NaN needs care of its own, because Math.Clamp would hand it back unchanged; here it has
        // to become 0.
        AudioMixer.EffectsVolume = float.NaN;
        Assert.Equal(0f, AudioMixer.EffectsVolume);
        AudioMixer.MusicVolume = 7f;
        Assert.Equal(1f, AudioMixer.MusicVolume);
    }
}
