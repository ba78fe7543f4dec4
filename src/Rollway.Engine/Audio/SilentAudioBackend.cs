namespace Rollway.Engine.Audio;

/// <summary>Keeps play state by clip length and game time, so scripts see sounds start and end headless.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> ended = [];
    private int next = 1;

    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = next++;
        voices[id] = new Voice(clip.Length, Math.Max(0.01f, pitch), loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Pitch = Math.Max(0.01f, pitch);
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public float Position(int voice) => voices.TryGetValue(voice, out var v) ? v.Played : 0f;

    public void Tick(float deltaSeconds)
    {
        foreach (var (id, v) in voices)
        {
            v.Played += deltaSeconds * v.Pitch;
            if (v.Played >= v.Length)
            {
                if (v.Loop)
                {
                    v.Played %= v.Length;
                }
                else
                {
                    ended.Add(id);
                }
            }
        }
        foreach (var id in ended)
        {
            voices.Remove(id);
        }
        ended.Clear();
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice(float length, float pitch, bool loop)
    {
        public readonly float Length = length;
        public readonly bool Loop = loop;
        public float Pitch = pitch;
        public float Played;
    }
}
