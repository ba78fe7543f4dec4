namespace Rollway.Engine.Audio;

/// <summary>
/// Plays clips. The desktop host plays them through the sound card; the silent backend only keeps play state
/// by clip length. Voices are small integers; 0 is never a voice. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (headless, or no audio device).</summary>
    bool IsSilent { get; }

    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    bool IsPlaying(int voice);

    /// <summary>Seconds played of a voice (at its pitch).</summary>
    float Position(int voice);

    /// <summary>Once per frame, with the frame's game time.</summary>
    void Tick(float deltaSeconds);

    /// <summary>Overall loudness 0..1 (the options' master volume), applied on top of every voice.</summary>
    float MasterVolume { get; set; }
}
