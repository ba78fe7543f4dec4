using Rollway.Engine.Hosting;

namespace Rollway.Engine.Audio;

/// <summary>The runtime's audio: the backend, the clip library, volumes, and the record of every sound played.</summary>
public sealed class AudioSystem : IDisposable
{
    private const int MaxRecorded = 4096;
    private readonly GameRuntime runtime;
    private readonly List<SoundEvent> played = [];
    private readonly List<AudioSource> listening = [];
    private float effectsVolume = 1f;

    internal AudioSystem(GameRuntime runtime, IAudioBackend backend, AudioClipLibrary clips)
    {
        this.runtime = runtime;
        Backend = backend;
        Clips = clips;
    }

    public IAudioBackend Backend { get; }

    public AudioClipLibrary Clips { get; }

    /// <summary>Every play and one-shot since the runtime started (the newest 4096), in order.</summary>
    public IReadOnlyList<SoundEvent> Played => played;

    public float MasterVolume
    {
        get => Backend.MasterVolume;
        set => Backend.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Loudness of every source, 0..1 (the options' effects volume).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < listening.Count; i++)
            {
                listening[i].ApplyVolume();
            }
        }
    }

    /// <summary>
    /// The sources that follow the effects volume: a list, not an event, so a source joining and leaving (a pooled
    /// copy's, every shot) allocates no delegate.
    /// </summary>
    internal void Listen(AudioSource source) => listening.Add(source);

    internal void StopListening(AudioSource source) => listening.Remove(source);

    internal void Record(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        if (played.Count >= MaxRecorded)
        {
            played.RemoveRange(0, MaxRecorded / 4);
        }
        played.Add(new SoundEvent(source.Object.Name, clip.Name, volume, oneShot, runtime.Time.Frame));
    }

    internal void Tick(float dt) => Backend.Tick(dt);

    public void Dispose() => Backend.Dispose();
}
