using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// The sound device: one stereo float stream fed from the <see cref="AudioEngine"/> mix at the start of every frame
/// (the blocks the device has played are refilled; the audio clock then reads the frames mixed). Without a sound
/// device nothing is opened and the engine runs silently on the runtime's clock. The device is opened on a worker
/// (it takes the sound server tens of milliseconds), so the first frames run silently on the runtime's clock and the
/// stream starts at the first frame after it is open.
/// </summary>
public sealed unsafe class RaylibAudio : IRaylibLayer
{
    public const int OutputRate = 48000;
    /// <summary>Frames per block; the device holds two, so this is also about half the output latency.</summary>
    public const int BlockFrames = 1024;

    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private bool deviceOpen, streaming;
    private AudioEngine? engine;
    private Task<bool>? opening;

    private readonly AppSettings? settings;

    /// <param name="settings">The settings file to read the volume from (and follow).</param>
    public RaylibAudio(AppSettings? settings = null) { this.settings = settings; }

    public bool HasDevice => streaming;

    public void Attach(Runtime runtime)
    {
        engine = AudioEngine.Of(runtime);
        if ((settings ?? runtime.Services.Get<AppSettings>()) is { } s) SoundSettings.Follow(s, engine);
        opening = Task.Run(() =>
        {
            // libasound's own error lines (no sound card, no mixer) go to the log instead of the terminal
            AlsaErrors.Install();
            RL.InitAudioDevice();
            return (bool)RL.IsAudioDeviceReady();
        });
    }

    // Starts the stream once the device is open (on the game thread, like every later call on the stream).
    private void FinishOpening()
    {
        deviceOpen = opening!.GetAwaiter().GetResult();
        opening = null;
        if (!deviceOpen)
        {
            Debug.LogWarning("No sound device: the game runs silently");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = RL.LoadAudioStream(OutputRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            Debug.LogWarning("The sound stream could not be opened: the game runs silently");
            return;
        }
        // start with both blocks of silence queued so the first frame does not underrun
        fixed (float* p = block)
        {
            RL.UpdateAudioStream(stream, p, BlockFrames);
            RL.UpdateAudioStream(stream, p, BlockFrames);
        }
        RL.PlayAudioStream(stream);
        engine!.AttachDevice(OutputRate);
        streaming = true;
    }

    public void FrameStart()
    {
        if (opening is { IsCompleted: true }) FinishOpening();
        if (!streaming) return;
        // a long frame may have emptied both blocks: refill all that were played
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++)
        {
            engine!.Mix(block, BlockFrames);
            fixed (float* p = block) RL.UpdateAudioStream(stream, p, BlockFrames);
        }
        engine!.SyncClock();
    }

    public void DrawOverlay() { }

    public void Dispose()
    {
        if (opening != null)
        {
            // the device was still being opened: it is closed once it is
            deviceOpen = opening.GetAwaiter().GetResult();
            opening = null;
        }
        if (streaming)
        {
            engine?.StopAll();
            engine?.DetachDevice();
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            streaming = false;
        }
        if (deviceOpen) { RL.CloseAudioDevice(); deviceOpen = false; }
    }
}
