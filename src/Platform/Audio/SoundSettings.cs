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

/// <summary>Console commands of the sound: the device and clock, playing a kit sound, the last plays (what a headless run "heard").</summary>
public static class AudioCommands
{
    private sealed class Families { public readonly Dictionary<string, Func<string, AudioClip?>> byName = new(StringComparer.OrdinalIgnoreCase); }

    /// <summary>
    /// Adds a family of named sounds the game defines ("gunshot" → "gunshot.Rifle") to what <c>sound NAME</c> plays;
    /// <paramref name="byName"/> gets the part after the dot and answers null for names it does not know.
    /// </summary>
    public static void AddSoundFamily(Runtime rt, string family, Func<string, AudioClip?> byName)
        => rt.Locals.Get<Families>(Lifetime.Run).byName[family] = byName;

    /// <summary>
    /// A sound by name: the kit's "shotgun", "explosion", "step.Wood", "impact.Metal", "reload.BoltBack", "ui.click",
    /// "pain", "ambient.Wind", or one of a family the game added (<see cref="AddSoundFamily"/>).
    /// </summary>
    public static AudioClip? KitSound(Runtime rt, string name)
    {
        var parts = name.Split('.', 2);
        string head = parts[0].ToLowerInvariant(), tail = parts.Length > 1 ? parts[1] : "";
        if (rt.Locals.Peek<Families>(Lifetime.Run) is { } f && f.byName.TryGetValue(head, out var family)) return family(tail);
        return head switch
        {
            "shotgun" => SoundKit.Shotgun(),
            "explosion" => SoundKit.Explosion(),
            "step" when Enum.TryParse<Surface>(tail, true, out var s) && Enum.IsDefined(s) => SoundKit.Footstep(s),
            "impact" when Enum.TryParse<Surface>(tail, true, out var s) && Enum.IsDefined(s) => SoundKit.Impact(s),
            "reload" when Enum.TryParse<ReloadSound>(tail, true, out var r) && Enum.IsDefined(r) => SoundKit.Reload(r),
            "ui" when tail.Equals("click", StringComparison.OrdinalIgnoreCase) => SoundKit.UiClick(),
            "pain" => SoundKit.Pain(),
            "ambient" when Enum.TryParse<Ambience>(tail, true, out var a) && Enum.IsDefined(a) => SoundKit.AmbientLoop(a),
            _ => null,
        };
    }

    public static void Register(Runtime rt)
    {
        rt.Commands.Register("audio", "audio", "prints the sound device and the audio clock as JSON", c =>
        {
            var e = AudioEngine.Of(rt);
            c.Out.WriteLine(ConsoleJson.Serialize(new { device = e.HasDevice, rate = e.OutputRate, dspTime = AudioSettings.dspTime, voices = e.VoiceCount, paused = e.Paused, overlayPaused = e.OverlayPaused, volume = e.MasterVolume }));
        });
        rt.Commands.Register("sound", "sound NAME", "plays a sound of the kit once, flat (gunshot.Rifle, step.Wood, impact.Metal, explosion, …)", c =>
        {
            var clip = KitSound(rt, c.Arg(0)) ?? throw new CommandException($"sound: no sound '{c.Arg(0)}'");
            var go = GameObject.Find("Console Sound") ?? new GameObject("Console Sound");
            var src = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.ignoreListenerPause = true;
            src.PlayOneShot(clip);
            c.Out.WriteLine($"playing {clip.name} ({clip.length:0.00} s)");
        });
        rt.Commands.Register("sounds", "sounds [N]", "prints the last N plays (default 10) as JSON lines: clip, source, time, volume, position", c =>
        {
            int n = c.Count > 0 ? c.Int(0) : 10;
            if (n < 1) throw new CommandException("sounds: N must be 1 or more");
            var log = AudioEngine.Of(rt).PlayLog;
            for (int i = Math.Max(0, log.Count - n); i < log.Count; i++)
            {
                var p = log[i];
                c.Out.WriteLine(ConsoleJson.Serialize(new
                {
                    clip = p.Clip, source = p.Source, dspTime = p.DspTime, volume = p.Volume, pitch = p.Pitch,
                    spatialBlend = p.SpatialBlend, position = new[] { p.Position.X, p.Position.Y, p.Position.Z }, oneShot = p.OneShot,
                }));
            }
        });
    }
}
