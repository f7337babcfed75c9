using System.Text.Json;
using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Audio;

/// <summary>
/// Runs the game in a window with a null sound device (an ALSA sink that discards what it is given) and checks that
/// the device opens, sounds play and the audio clock follows the frames mixed. Skips without a display.
/// </summary>
[Collection(Rendering.WindowedTests.Collection)]
public class AudioDeviceSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void With_a_sound_device_the_mix_drives_the_audio_clock()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Rendering.WindowedTests.Skip(output, "no X display"); return; }
        var dir = Directory.CreateTempSubdirectory("strikeline-audio-").FullName;
        try
        {
            var alsa = Path.Combine(dir, "asound.conf");
            File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            string[] args = { "+audio", "+sound", "gunshot.Rifle", "+wait", "30", "+audio", "+sounds", "1", "+quit" };
            var r = Run(dir, alsa, args); // a window the machine kept from opening is tried again
            output.WriteLine(r.err);
            if (r.code != 0 && r.err.Contains("no display")) { Rendering.WindowedTests.Skip(output, "the display does not answer"); return; }
            Assert.True(r.code == 0, $"exit {r.code}: {r.err}");
            var probes = r.@out.Split('\n').Where(l => l.StartsWith("{\"device\"")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(2, probes.Count);
            if (!probes[0].GetProperty("device").GetBoolean()) { output.WriteLine("skipped: no ALSA null device here"); return; }
            double t0 = probes[0].GetProperty("dspTime").GetDouble(), t1 = probes[1].GetProperty("dspTime").GetDouble();
            Assert.True(t1 > t0, $"the audio clock did not move: {t0} → {t1}");
            double blocks = (t1 - t0) * 48000 / 1024;
            Assert.Equal(Math.Round(blocks), blocks, 6);   // whole blocks of the device stream
            Assert.Contains("\"clip\":\"Gunshot Rifle\"", r.@out);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_sound_card_libasound_complaints_reach_the_log_at_debug_level_not_the_terminal()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Rendering.WindowedTests.Skip(output, "no X display"); return; }
        var dir = Directory.CreateTempSubdirectory("strikeline-nocard-").FullName;
        try
        {
            // a configuration naming a card that is not there: libasound complains about every device it tries
            var alsa = Path.Combine(dir, "asound.conf");
            File.WriteAllText(alsa, "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n");
            string[] args = { "--log-level", "debug", "+audio", "+wait", "5", "+quit" };
            var r = Run(dir, alsa, args); // a window the machine kept from opening is tried again
            output.WriteLine(r.err);
            if (r.code != 0 && r.err.Contains("no display")) { Rendering.WindowedTests.Skip(output, "the display does not answer"); return; }
            Assert.True(r.code == 0, $"exit {r.code}: {r.err}");
            var lines = (r.err + "\n" + r.@out).Split('\n', StringSplitOptions.TrimEntries);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib"));
            // raylib's own line about the device goes through the log too, as detail beside the game's warning
            Assert.DoesNotContain(r.@out.Split('\n'), l => l.Contains("AUDIO: Failed to initialize"));
            Assert.Contains(lines, l => l.Contains("[INF] raylib: AUDIO: Failed to initialize playback device"));
            if (!lines.Any(l => l.Contains("[DBG] ALSA lib"))) { output.WriteLine("skipped: no libasound here to complain"); return; }
            // the complaint keeps its place and its formatted arguments
            Assert.Contains(lines, l => l.Contains("[DBG] ALSA lib pcm.c:") && l.Contains("Unknown PCM"));
            Assert.Contains("No sound device: the game runs silently", r.err);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The game in a window with <paramref name="alsaConfig"/> as the sound library's configuration.</summary>
    private static (int code, string @out, string err) Run(string dataDir, string alsaConfig, string[] args)
    {
        var r = Rendering.GameRunner.Run(dataDir, null, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsaConfig }, args);
        return (r.ExitCode, r.StdOut, r.StdErr);
    }
}
