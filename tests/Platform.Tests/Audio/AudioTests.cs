/*
 * Checks the audio engine's clock, scheduling, mixing, spatial gain and play log on clips with
 * constant samples, whose expected output can be worked out by hand. There are two ways to drive
 * time. With no device attached, stepping the host advances the audio clock by the frame time.
 * After AttachDevice the clock follows the frames passed through Mix, and the tests read the
 * interleaved stereo buffer directly. Most tests start from Make, which returns a host that the
 * caller must dispose and a source that stays silent until told to play.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// A mono clip held at 0.5, so a sounding frame is non-zero and its gain can be read straight
    /// from the mix. The default 480 frames at 48000 Hz last 0.01 s.
    /// </summary>
    private static AudioClip Click(string name = "click", int frames = 480, int rate = 48000)
    {
        var data = new float[frames];
        Array.Fill(data, 0.5f);
        return AudioClip.FromSamples(name, data, 1, rate);
    }

    private static (GameHost host, AudioSource src) Make(AudioClip? clip = null)
    {
        var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        var go = new GameObject("gun");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        return (host, src);
    }

    /// <summary>
    /// Lists the frames where the left channel goes from zero to non-zero. Sounds that overlap or
    /// touch with no silent frame between them count as one onset, so clips must be shorter than
    /// the gaps between them.
    /// </summary>
    private static List<int> Onsets(float[] stereo)
    {
        var r = new List<int>();
        for (int f = 0; f < stereo.Length / 2; f++)
            if (stereo[f * 2] != 0f && (f == 0 || stereo[(f - 1) * 2] == 0f)) r.Add(f);
        return r;
    }

    [Fact]
    public void Without_a_device_the_clock_advances_and_sounds_play_out_silently()
    {
        var (host, src) = Make(Click(frames: 4800)); // 0.1 s
        using var _ = host;
        host.Step();
        double t0 = AudioSettings.dspTime;
        src.Play();
        Assert.True(src.isPlaying);
        host.Step(3, 1.0 / 60.0);
        Assert.Equal(t0 + 3.0 / 60.0, AudioSettings.dspTime, 9);
        Assert.Equal(3.0 / 60.0, src.time, 3);
        // Seven steps make about 0.117 s, past the clip's 0.1 s, so the voice has ended and been
        // removed although nothing was mixed.
        host.Step(4, 1.0 / 60.0);
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioEngine.Of(host.Runtime).VoiceCount);
    }

    [Fact]
    public void Scheduled_shots_start_on_the_exact_sample_of_the_audio_clock()
    {
        var (host, src) = Make(Click(frames: 100));
        using var _ = host;
        var engine = AudioEngine.Of(host.Runtime);
        host.Step();
        engine.AttachDevice(48000);
        double start = AudioSettings.dspTime;
        // automatic fire at 600 rounds a minute, scheduled ahead as a firing routine does
        var shots = new List<double>();
        // 47 blocks of 1024 frames are 48128 frames, just over a second, with two floats per
        // frame.
        var mix = new float[47 * 1024 * 2];
        int mixed = 0;
        // 0.0125 s is 600 frames at 48000 Hz and every further 0.1 s adds 4800, which gives the
        // onsets 600, 5400, 10200, 15000 and 19800 expected below.
        double next = start + 0.0125;
        while (mixed < 47 * 1024)
        {
            // schedule everything due within the coming block, the way a firing routine would each frame
            while (next < AudioSettings.dspTime + 1024.0 / 48000 && shots.Count < 5)
            {
                var one = new GameObject("shot").AddComponent<AudioSource>();
                one.playOnAwake = false;
                one.clip = src.clip;
                one.PlayScheduled(next);
                shots.Add(next);
                next += 0.1;
            }
            // Mixing moves the clock on by 1024 frames, so the scheduling loop above must run
            // first. The shot at 5400 falls in the block that begins at 5120 and has to start 280
            // frames into it, not at its edge.
            engine.Mix(mix.AsSpan(mixed * 2, 1024 * 2), 1024);
            mixed += 1024;
        }
        Assert.Equal(start + 1024.0 * 47 / 48000, AudioSettings.dspTime, 9);
        Assert.Equal(new[] { 600, 5400, 10200, 15000, 19800 }, Onsets(mix));
    }

    [Fact]
    public void A_schedule_in_the_past_plays_at_once()
    {
        var (host, src) = Make(Click(frames: 100));
        using var _ = host;
        var engine = AudioEngine.Of(host.Runtime);
        host.Step();
        engine.AttachDevice(48000);
        var mix = new float[2048];
        engine.Mix(mix, 1024);
        // Five seconds late is far longer than the 100-frame clip. The sound must still start from
        // its beginning at frame 0 of the next block instead of being skipped as already over.
        src.PlayScheduled(AudioSettings.dspTime - 5.0);
        engine.Mix(mix, 1024);
        Assert.Equal(new[] { 0 }, Onsets(mix));
    }

    [Fact]
    public void Loops_keep_playing_and_stop_stops_them_and_their_one_shots()
    {
        var (host, src) = Make(Click(frames: 480));
        using var _ = host;
        src.loop = true;
        src.Play();
        src.PlayOneShot(Click("ping", 48000));
        // Thirty steps are half a second: the 0.01 s loop has wrapped many times, while the
        // one-second ping is still sounding. Stop therefore has two live voices to end.
        host.Step(30);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.01f);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioEngine.Of(host.Runtime).VoiceCount);
    }

    [Fact]
    public void Global_pause_holds_the_sounds_but_not_the_clock_and_menu_sounds_go_on()
    {
        var (host, src) = Make(Click(frames: 48000));
        using var _ = host;
        var menu = new GameObject("menu").AddComponent<AudioSource>();
        menu.playOnAwake = false;
        menu.ignoreListenerPause = true;
        menu.clip = Click(frames: 48000);
        src.Play(); menu.Play();
        host.Step(6);
        float before = src.time;
        AudioListener.pause = true;
        double dsp = AudioSettings.dspTime;
        host.Step(12);
        // Compared exactly, because a paused voice must not move at all, while the clock below
        // gains 12 steps of 1/60 s, or 0.2 s.
        Assert.Equal(before, src.time);
        // The menu source ignores the pause and has played all 18 steps, which is 0.3 s.
        Assert.Equal(0.3f, menu.time, 2);
        Assert.Equal(dsp + 0.2, AudioSettings.dspTime, 6);
        AudioListener.pause = false;
        host.Step(6);
        Assert.Equal(before + 0.1f, src.time, 2);
    }

    /// <summary>
    /// The minimum distance is 1 and the maximum 100. Logarithmic gain is minimum over distance, so
    /// 4 gives 0.25; it stays at 1 inside the minimum and at 0.01 beyond the maximum. Linear gain
    /// falls evenly to zero: (100 - 50.5) / 99 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)]   // held at the maximum distance of 100
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    public void Distance_rolloff(AudioRolloffMode mode, float distance, float gain)
        => Assert.Equal(gain, AudioEngine.Attenuation(mode, distance, 1f, 100f), 4);

    [Fact]
    public void Three_d_sounds_fade_and_pan_from_the_listener_and_two_d_sounds_do_not()
    {
        var (host, src) = Make(Click(frames: 48000));
        using var _ = host;
        var ears = new GameObject("camera");
        ears.AddComponent<AudioListener>();
        ears.transform.rotation = Quat.Euler(0f, 90f, 0f);           // facing +X: +Z is on the left
        src.transform.position = new Vector3(0f, 0f, 4f);
        var engine = AudioEngine.Of(host.Runtime);
        host.Step();
        engine.AttachDevice(48000);

        // Restarts the source with the given blend and steps the host so that the new settings are
        // in force before mixing. It returns the left and right samples of frame 100, which lies
        // well inside the clip.
        float[] Level(float blend)
        {
            src.spatialBlend = blend;
            src.Stop();
            src.Play();
            host.Step();
            var buf = new float[512];
            engine.Mix(buf, 256);
            return new[] { buf[200], buf[201] };
        }
        var flat = Level(0f);
        var spatial = Level(1f);
        Assert.Equal(flat[0], flat[1], 5);
        Assert.Equal(0.5f, flat[0], 4);
        Assert.True(spatial[0] > 0.1f && spatial[1] < 1e-4f, $"left {spatial[0]} right {spatial[1]}");
        // The 0.5 sample is scaled by 0.25 for four units of distance and by the square root of 2
        // for a sound fully to one side, about 0.177. The flat sound keeps 0.5 in both channels.
        Assert.Equal(0.5f * 0.25f * MathF.Sqrt(2f), spatial[0], 4);
    }

    [Fact]
    public void Plays_are_recorded_with_clip_time_volume_and_position()
    {
        var (host, src) = Make(Click("shot"));
        using var _ = host;
        src.transform.position = new Vector3(1f, 2f, 3f);
        src.volume = 0.8f;
        src.spatialBlend = 1f;
        host.Step();
        double t = AudioSettings.dspTime;
        src.PlayOneShot(Click("shell"), 0.5f);
        src.PlayScheduled(t + 0.25);
        var log = AudioEngine.Of(host.Runtime).PlayLog;
        Assert.Equal(2, log.Count);
        // The logged volume is the source's 0.8 times the one-shot's 0.5, and the time is the
        // clock at the call.
        Assert.Equal(new PlayRecord("shell", "gun", t, 0.4f, 1f, 1f, new Vector3(1f, 2f, 3f), true), log[0]);
        // A scheduled play is logged when it is requested, but with its future start time.
        Assert.Equal(("shot", t + 0.25, false), (log[1].Clip, log[1].DspTime, log[1].OneShot));
    }

    [Fact]
    public void Disabling_the_source_stops_it_and_bad_settings_are_refused()
    {
        var (host, src) = Make(Click(frames: 48000));
        using var _ = host;
        src.Play();
        src.enabled = false;
        Assert.False(src.isPlaying);
        // Play on a disabled source does nothing, so the source stays silent.
        src.Play();
        Assert.False(src.isPlaying);
        src.volume = float.NaN; src.pitch = -2f; src.spatialBlend = 7f;
        // NaN leaves the volume at 1, a negative pitch is raised to 0.01 and a blend above 1 is
        // brought down to 1.
        Assert.Equal((1f, 0.01f, 1f), (src.volume, src.pitch, src.spatialBlend));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 3, 44100));
        // Three samples cannot be divided into whole stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", new float[3], 2, 44100));
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_is_activated()
    {
        using var host = new GameHost();
        var go = new GameObject("pooled sound");
        // The object is deactivated before the component is added, so the clip can be set before
        // the first activation plays it.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Click(frames: 48000);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Equal(2, AudioEngine.Of(host.Runtime).PlayLog.Count);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_master_volume_scales_the_mix()
    {
        var (host, src) = Make(AudioClip.FromSamples("st", new[] { 0.2f, -0.6f, 0.2f, -0.6f, 0.2f, -0.6f, 0.2f, -0.6f }, 2, 48000));
        using var _ = host;
        var engine = AudioEngine.Of(host.Runtime);
        engine.AttachDevice(48000);
        AudioListener.volume = 0.5f;
        src.Play();
        var buf = new float[8];
        engine.Mix(buf, 4);
        // Half the master volume turns 0.2 and -0.6 into 0.1 and -0.3. Different values per
        // channel would show up a swap or a downmix.
        Assert.Equal(0.1f, buf[0], 5);
        Assert.Equal(-0.3f, buf[1], 5);
    }
}
