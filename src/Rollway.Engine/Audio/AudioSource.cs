namespace Rollway.Engine.Audio;

/// <summary>
/// Plays clips for its object: one main voice (<see cref="Play"/>, with <see cref="Volume"/>, <see cref="Pitch"/>
/// and <see cref="Loop"/>) and any number of one-shots. Stops when its object is deactivated or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<int> oneShots = [];
    private float volume = 1f;
    private float pitch = 1f;
    private float modulation = 1f;
    private int voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; applies at once to the main voice.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice != 0)
            {
                Backend?.SetVolume(voice, MainVolume);
            }
        }
    }

    /// <summary>
    /// A 0..1 factor on the main voice that a script drives from the game (a rolling loop that follows speed), apart
    /// from <see cref="Volume"/>, which level logic sets.
    /// </summary>
    public float Modulation
    {
        get => modulation;
        set
        {
            modulation = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice != 0)
            {
                Backend?.SetVolume(voice, MainVolume);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 4f);
            if (voice != 0)
            {
                Backend?.SetPitch(voice, pitch);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source first takes part.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>True while the main voice plays.</summary>
    public bool IsPlaying => voice != 0 && (Backend?.IsPlaying(voice) ?? false);

    /// <summary>Seconds into the main voice.</summary>
    public float Time => voice != 0 && Backend is { } b ? b.Position(voice) : 0f;

    private AudioSystem? System => RuntimeOrNull?.Audio;

    private IAudioBackend? Backend => System?.Backend;

    private float EffectiveVolume(float v) => v * (System?.EffectsVolume ?? 1f);

    private float MainVolume => EffectiveVolume(volume * modulation);

    /// <summary>Plays <see cref="Clip"/> from the start on the main voice.</summary>
    public void Play()
    {
        var sys = System;
        if (Clip is null || sys is null || !IsActiveAndEnabled)
        {
            return;
        }
        StopMain();
        voice = sys.Backend.Play(Clip, MainVolume, pitch, Loop);
        sys.Record(this, Clip, volume, oneShot: false);
    }

    /// <summary>Plays a clip once beside the main voice, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var sys = System;
        if (clip is null || sys is null || !IsActiveAndEnabled)
        {
            return;
        }
        // Forget one-shots that have ended (a loop, not RemoveAll: a lambda here would allocate every shot).
        int w = 0;
        for (int i = 0; i < oneShots.Count; i++)
        {
            if (sys.Backend.IsPlaying(oneShots[i]))
            {
                oneShots[w++] = oneShots[i];
            }
        }
        oneShots.RemoveRange(w, oneShots.Count - w);
        float v = Math.Clamp(volumeScale, 0f, 1f);
        oneShots.Add(sys.Backend.Play(clip, EffectiveVolume(v * volume), pitch, loop: false));
        sys.Record(this, clip, v, oneShot: true);
    }

    /// <summary>Stops the main voice (one-shots play out).</summary>
    public void Stop() => StopMain();

    private void StopMain()
    {
        if (voice != 0)
        {
            Backend?.Stop(voice);
            voice = 0;
        }
    }

    protected internal override void OnEngineEnable()
    {
        if (System is { } s)
        {
            s.Listen(this);
        }
        if (PlayOnStart && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnEngineDisable()
    {
        if (System is { } s)
        {
            s.StopListening(this);
            foreach (var v in oneShots)
            {
                s.Backend.Stop(v);
            }
        }
        oneShots.Clear();
        StopMain();
    }

    internal void ApplyVolume() => Volume = volume;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (AudioSource)source;
        Clip = s.Clip;
        volume = s.volume;
        pitch = s.pitch;
        Loop = s.Loop;
        modulation = s.modulation;
        PlayOnStart = s.PlayOnStart;
    }
}
