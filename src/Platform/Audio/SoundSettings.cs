using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>The master volume in the settings file ("audio.volume", 0..1), applied at once when it changes.</summary>
public static class SoundSettings
{
    public const string VolumeKey = "audio.volume";

    public static void Follow(AppSettings settings, AudioEngine engine)
    {
        Apply(settings, engine);
        settings.Changed += key => { if (key.StartsWith("audio", StringComparison.Ordinal)) Apply(settings, engine); };
    }

    public static void Apply(AppSettings settings, AudioEngine engine)
    {
        float v = settings.GetFloat(VolumeKey, 1f);
        engine.MasterVolume = float.IsFinite(v) ? Mathf.Clamp01(v) : 1f;
    }
}

/// <summary>Console commands of the sound: the last plays (what a headless run "heard").</summary>
public static class AudioCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("sounds", "sounds [N]", "prints the last N plays (default 10) as JSON lines: clip, source, time, volume, position", c =>
        {
            int n = c.Count > 0 ? c.Int(0) : 10;
            if (n < 1) throw new CommandException("sounds: N must be 1 or more");
            var log = AudioEngine.Of(rt).PlayLog;
            for (int i = Math.Max(0, log.Count - n); i < log.Count; i++)
            {
                var p = log[i];
                c.Out.WriteLine(JsonSerializer.Serialize(new
                {
                    clip = p.Clip, source = p.Source, dspTime = p.DspTime, volume = p.Volume, pitch = p.Pitch,
                    spatialBlend = p.SpatialBlend, position = new[] { p.Position.X, p.Position.Y, p.Position.Z }, oneShot = p.OneShot,
                }));
            }
        });
    }
}
