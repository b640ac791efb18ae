/*
 * Checks how SoundManager loads and plays effects and music, using a recorder in place of the
 * audio device. The test framework builds a new instance for each test, so the constructor and
 * Dispose give each one its own asset folder and host. Clips load in the background, so a test
 * asks for a sound, runs frames through Settle until the recorder has logged the expected plays,
 * and then checks the log.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run side by side out of each other's folders.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tapblade-sound-" + Guid.NewGuid().ToString("N"));
    private readonly Recorder _audio = new();
    private readonly HeadlessHost _host;

    /// <summary>Remembers every play the game asked of the machine.</summary>
    private sealed class Recorder : IAudioBackend
    {
        /// <summary>
        /// Entries stand in the order the plays were made, so the last one is the latest play.
        /// </summary>
        public readonly List<(string clip, bool loop, float volume)> Plays = new();
        public int MusicLoads;
        public IAudioSound LoadSound(AudioClip clip) => new Handle(this, clip.name);
        public IAudioMusic LoadMusic(AudioClip clip) { MusicLoads++; return new Handle(this, clip.name); }
        public void Update() { }
        public void Dispose() { }

        private sealed class Handle(Recorder r, string name) : IAudioSound, IAudioMusic
        {
            public float Volume { get; set; }
            public bool IsPlaying { get; private set; }
            public void Play(bool loop, float volume) { r.Plays.Add((name, loop, volume)); IsPlaying = true; }
            /// <summary>
            /// Music has no loop argument, so the recorder writes true itself. In a music entry the
            /// flag does not come from the caller.
            /// </summary>
            public void Play(float volume) { r.Plays.Add((name, true, volume)); IsPlaying = true; }
            public void Stop() => IsPlaying = false;
            public void Dispose() { }
        }
    }

    public SoundManagerTests()
    {
        foreach (var f in new[] { "Sound/Audio/coin.wav", "Sound/Audio/reward.wav", "Sound/Music/calm.wav" })
        {
            var path = Path.Combine(_assets, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The bytes are no real audio. The files only have to exist, since the recorder uses a
            // clip's name and does not decode it.
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        }
        _host = new HeadlessHost(new HeadlessOptions { AssetsDir = _assets });
        // The recorder must be in place before a test asks for its first sound, or that play would
        // miss the log.
        _host.Context.Audio = _audio;
    }

    public void Dispose()
    {
        // The host goes first because it was given this folder and may still be using it.
        _host.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>Loads finish on a worker, so frames run until the real time they need has passed.</summary>
    private void Settle(Func<bool>? done = null)
    {
        // With a condition, this gives up after 1500 rounds, at least 3 s, without failing; the
        // caller's assertion then reports it. Without one, it stops after 51 frames.
        for (var i = 0; i < 1500 && done?.Invoke() != true; i++)
        {
            _host.Frame(1.0 / 60);
            Thread.Sleep(2);
            if (done == null && i >= 50) break;
        }
        // A few more frames give a surplus play the chance to appear before a test counts the
        // entries.
        for (var i = 0; i < 5; i++) _host.Frame(1.0 / 60);
    }

    [Fact]
    public void Two_new_effects_in_one_frame_each_play_their_own_clip_once_loaded()
    {
        var sm = SoundManager.Instance;
        sm.PlaySound("coin");
        sm.PlaySound("reward");
        Assert.Empty(_audio.Plays);                 // still loading
        Settle(() => _audio.Plays.Count == 2);
        // Sorted, because the two loads may finish in either order. The name list below is
        // compared as it stands, in the order of the requests.
        Assert.Equal(new[] { "coin", "reward" }, _audio.Plays.Select(p => p.clip).OrderBy(x => x));
        Assert.Equal(new[] { "coin", "reward" }, sm.soundObjStrList);
        Assert.Equal("Sounds", sm.soundObj!.Name);
        Assert.All(sm.soundObj.Children, c => Assert.Contains(c.Name, sm.soundObjStrList));
    }

    [Fact]
    public void A_repeat_while_loading_is_silent_and_the_first_request_plays_when_loaded()
    {
        var sm = SoundManager.Instance;
        sm.PlaySound("coin");
        sm.PlaySound("coin");
        Settle(() => _audio.Plays.Count >= 1);
        // The second request was dropped and not queued; otherwise there would be two plays by
        // now.
        Assert.Single(_audio.Plays);
        sm.PlaySound("coin");
        Assert.Equal(2, _audio.Plays.Count);        // a loaded effect plays at once
    }

    [Fact]
    public void Effect_volume_applies_from_the_next_play_on()
    {
        var sm = SoundManager.Instance;
        sm.PlaySound("coin");
        Settle(() => _audio.Plays.Count == 1);
        sm.ChangeSoundValue(0);
        Assert.Equal(1f, _audio.Plays[^1].volume);  // the playing one keeps its volume
        sm.PlaySound("coin");
        Assert.Equal(0f, _audio.Plays[^1].volume);
    }

    [Fact]
    public void Music_loops_at_its_volume_and_a_second_start_reloads_the_single_player()
    {
        var sm = SoundManager.Instance;
        sm.ChangeBackgroundMusicValue(0.5f);
        sm.PlayBackgroundMusic("calm");
        Settle(() => _audio.Plays.Count == 1);
        sm.PlayBackgroundMusic("calm");
        Settle(() => _audio.Plays.Count == 2);
        Assert.Equal(2, _audio.Plays.Count(p => p.clip == "calm" && p.loop && p.volume == 0.5f));
        // The second start loads the clip again, yet the scene still holds one player object, as
        // the next line checks.
        Assert.Equal(2, _audio.MusicLoads);
        Assert.Single(_host.Context.Scene.Objects, o => o.Name == "backgroundMusic");
    }

    [Fact]
    public void A_missing_sound_plays_nothing_and_fails_nothing()
    {
        SoundManager.Instance.PlaySound("no_such_effect");
        SoundManager.Instance.PlayBackgroundMusic("no_such_music");
        // There is no play to wait for, so a fixed number of frames gives a wrong one time to show
        // up.
        Settle();
        Assert.Empty(_audio.Plays);
    }
}
