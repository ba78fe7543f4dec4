namespace Rollway.Engine.Audio;

/// <summary>
/// Keeps play state by clip length and game time, so scripts see sounds start and end headless. A voice that ended is
/// kept for the next play, so sounds cost nothing once a level's first few have played (headless benchmarks measure
/// the game, not this stand-in).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly Stack<Voice> spare = new();
    private readonly List<int> ended = [];
    private int next = 1;

    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = next++;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Length = clip.Length;
        v.Pitch = Math.Max(0.01f, pitch);
        v.Loop = loop;
        v.Played = 0f;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            spare.Push(v);
        }
    }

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
            Stop(id);
        }
        ended.Clear();
    }

    public void Dispose()
    {
        voices.Clear();
        spare.Clear();
    }

    private sealed class Voice
    {
        public float Length;
        public bool Loop;
        public float Pitch;
        public float Played;
    }
}
