/*
 * Turns rendered clips into 16-bit samples in unmanaged memory and plays them through raylib. The
 * constructor loads the sounds and opens a fixed set of loop streams; Play then gives out a rising
 * voice number for a sound slot or a stream. Stop, SetVolume, SetPitch, IsPlaying and Position
 * look that number up, first among the loops and then among the one-shots. Tick has to be called
 * regularly, as it refills the loop streams and retires one-shots that have ended. Dispose
 * releases the streams, sounds and unmanaged buffers.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.Audio;

namespace Rollway.Desktop.Audio;

/// <summary>
/// Plays the synthesized clips through the sound card. One-shots play from a few aliases of each clip's sound
/// (so the same clip can overlap itself); loops play from streams fed from the clip's samples, so they repeat
/// without a gap and follow pitch and volume changes at once (the rolling ball, fans). Voices are handed out by
/// number; a voice that ended or was taken over by a newer play reads as not playing. Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int AliasesPerClip = 4;
    /// <summary>
    /// Shared by all clips, so a ninth loop takes over the oldest one.
    /// </summary>
    private const int LoopStreams = 8;
    /// <summary>
    /// Counted in samples: at 44,100 a second one chunk lasts about 93 ms. It is the stream's
    /// buffer size as well as the amount Feed writes, and the two must agree.
    /// </summary>
    private const int StreamChunk = 4096;

    private readonly Dictionary<string, ClipSounds> sounds = new(StringComparer.Ordinal);
    private readonly LoopVoice[] loops = new LoopVoice[LoopStreams];
    private readonly Dictionary<int, OneShot> oneShots = [];
    /// <summary>
    /// Filled and emptied within one Tick, and kept as a field so that a tick needs no new list.
    /// </summary>
    private readonly List<int> finished = [];
    /// <summary>
    /// One unmanaged chunk shared by all loops; Feed overwrites it completely before each upload.
    /// </summary>
    private readonly short* scratch;
    private float masterVolume = 1f;
    /// <summary>
    /// Starts at 1 because 0 means "no voice" in Play's result, in Owners and in LoopVoice.Voice.
    /// </summary>
    private int nextVoice = 1;
    private bool disposed;

    /// <summary>
    /// Voices, Owners and Started are parallel arrays indexed by slot. Owners holds the voice
    /// number using the slot, or 0. Samples must live until Dispose, because Feed reads loops from
    /// it.
    /// </summary>
    private sealed class ClipSounds(AudioClip clip, Sound[] voices, short* samples, int count)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound[] Voices = voices;
        public readonly int[] Owners = new int[voices.Length];
        public readonly double[] Started = new double[voices.Length];
        public readonly short* Samples = samples;
        public readonly int Count = count;
    }

    /// <summary>
    /// Played counts seconds of clip, not of wall time: 0.3 s at pitch 2 adds 0.6.
    /// </summary>
    private sealed class OneShot(ClipSounds clip, int slot, float pitch)
    {
        public readonly ClipSounds Clip = clip;
        public readonly int Slot = slot;
        public float Pitch = pitch;
        public float Played;
    }

    /// <summary>
    /// Voice is 0 while the stream is free. Cursor is the index of the next sample to upload, so it
    /// runs ahead of what is heard, while Played follows the clock.
    /// </summary>
    private sealed class LoopVoice(AudioStream stream)
    {
        public readonly AudioStream Stream = stream;
        public ClipSounds? Clip;
        public int Voice;
        public int Cursor;
        public float Pitch = 1f;
        public float Played;
    }

    /// <summary>Loads every rendered clip (found again by name, as the runtime has its own clip objects).</summary>
    public RaylibAudioBackend(IReadOnlyDictionary<AudioClip, float[]> rendered)
    {
        foreach (var (clip, samples) in rendered)
        {
            int n = samples.Length;
            var pcm = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
            for (int i = 0; i < n; i++)
            {
                // Clamping after scaling stops an out-of-range sample from wrapping to the
                // opposite sign: 1.2 becomes 32767, and 0.5 becomes 16384.
                pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
            }
            var wave = new Wave { SampleCount = (uint)n, SampleRate = Synthesizer.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            // A looping clip needs no aliases, since Play sends it to a stream.
            var voices = new Sound[clip.Loop ? 1 : AliasesPerClip];
            voices[0] = Raylib.LoadSoundFromWave(wave);
            for (int i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(voices[0]);
            }
            sounds[clip.Name] = new ClipSounds(clip, voices, pcm, n);
        }
        // The default size applies to streams opened after the call, so it is set before the loop
        // and put back to the library's own choice (0) afterwards.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        for (int i = 0; i < loops.Length; i++)
        {
            loops[i] = new LoopVoice(Raylib.LoadAudioStream(Synthesizer.SampleRate, 16, 1));
        }
        Raylib.SetAudioStreamBufferSizeDefault(0);
        scratch = (short*)NativeMemory.Alloc(StreamChunk, sizeof(short));
    }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>
    /// Returns 0 for a clip name that was never loaded. A clip marked as looping loops even when
    /// the caller passes false.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!sounds.TryGetValue(clip.Name, out var cs))
        {
            return 0;
        }
        int id = nextVoice++;
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        volume = Math.Clamp(volume, 0f, 1f);
        if (loop || clip.Loop)
        {
            var v = FreeLoop();
            // Every stream was busy and the oldest is being taken over. Giving it the new number
            // below makes the old number unknown to LoopOf.
            if (v.Voice != 0)
            {
                Raylib.StopAudioStream(v.Stream);
            }
            v.Clip = cs;
            v.Voice = id;
            v.Cursor = 0;
            v.Pitch = pitch;
            v.Played = 0;
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            // The stream is filled before it starts, so playback begins with the clip's own
            // samples.
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
            return id;
        }
        int slot = FreeSlot(cs);
        int previous = cs.Owners[slot];
        // The slot's last owner loses its record, so later calls with the old number cannot change
        // the new sound.
        if (previous != 0)
        {
            oneShots.Remove(previous);
        }
        var sound = cs.Voices[slot];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        cs.Owners[slot] = id;
        cs.Started[slot] = Raylib.GetTime();
        oneShots[id] = new OneShot(cs, slot, pitch);
        return id;
    }

    /// <summary>
    /// Voice numbers only rise, so the lowest one is the oldest loop: with voices 3 to 10 busy, 3
    /// is taken.
    /// </summary>
    private LoopVoice FreeLoop()
    {
        LoopVoice? oldest = null;
        foreach (var v in loops)
        {
            if (v.Voice == 0)
            {
                return v;
            }
            if (oldest is null || v.Voice < oldest.Voice)
            {
                oldest = v;
            }
        }
        return oldest!;
    }

    /// <summary>
    /// Takes the first slot that is not sounding, or else the one started earliest: start times
    /// 1.0, 0.4, 0.9 and 2.0 give slot 1.
    /// </summary>
    private static int FreeSlot(ClipSounds cs)
    {
        int oldest = 0;
        for (int i = 0; i < cs.Voices.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(cs.Voices[i]))
            {
                return i;
            }
            if (cs.Started[i] < cs.Started[oldest])
            {
                oldest = i;
            }
        }
        return oldest;
    }

    private LoopVoice? LoopOf(int voice)
    {
        foreach (var v in loops)
        {
            // Free streams also hold 0, so without the second test voice 0 would match one of
            // them.
            if (v.Voice == voice && voice != 0)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>
    /// An unknown, ended or replaced voice number is ignored.
    /// </summary>
    public void Stop(int voice)
    {
        if (LoopOf(voice) is { } l)
        {
            Raylib.StopAudioStream(l.Stream);
            l.Voice = 0;
            l.Clip = null;
            return;
        }
        if (oneShots.Remove(voice, out var s))
        {
            Raylib.StopSound(s.Clip.Voices[s.Slot]);
            s.Clip.Owners[s.Slot] = 0;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (LoopOf(voice) is { } l)
        {
            Raylib.SetAudioStreamVolume(l.Stream, volume);
        }
        else if (oneShots.TryGetValue(voice, out var s))
        {
            Raylib.SetSoundVolume(s.Clip.Voices[s.Slot], volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (LoopOf(voice) is { } l)
        {
            // The pitch is kept here as well as sent to the device, because Tick multiplies by it
            // to advance Played.
            l.Pitch = pitch;
            Raylib.SetAudioStreamPitch(l.Stream, pitch);
        }
        else if (oneShots.TryGetValue(voice, out var s))
        {
            s.Pitch = pitch;
            Raylib.SetSoundPitch(s.Clip.Voices[s.Slot], pitch);
        }
    }

    /// <summary>
    /// A loop plays until it is stopped or taken over. A one-shot must have its record, still own
    /// its slot and be sounding on the device.
    /// </summary>
    public bool IsPlaying(int voice)
    {
        if (LoopOf(voice) is not null)
        {
            return true;
        }
        return oneShots.TryGetValue(voice, out var s) && s.Clip.Owners[s.Slot] == voice && Raylib.IsSoundPlaying(s.Clip.Voices[s.Slot]);
    }

    /// <summary>
    /// Seconds into the clip, which for a loop start again at each wrap; an unknown voice gives 0.
    /// </summary>
    public float Position(int voice)
    {
        if (LoopOf(voice) is { } l)
        {
            return l.Played;
        }
        // Device start-up latency can keep a sound going a little past its length; never report more.
        return oneShots.TryGetValue(voice, out var s) ? Math.Min(s.Played, s.Clip.Clip.Length) : 0f;
    }

    public void Tick(float deltaSeconds)
    {
        foreach (var v in loops)
        {
            if (v.Voice == 0 || v.Clip is null)
            {
                continue;
            }
            Feed(v);
            v.Played = (v.Played + (deltaSeconds * v.Pitch)) % v.Clip.Clip.Length;
        }
        foreach (var (id, s) in oneShots)
        {
            s.Played += deltaSeconds * s.Pitch;
            // For the first 0.05 s of clip time a silent reading from the device is not taken as
            // the end, so a sound that has only just started keeps its record.
            if (s.Clip.Owners[s.Slot] != id || (s.Played > 0.05f && !Raylib.IsSoundPlaying(s.Clip.Voices[s.Slot])))
            {
                finished.Add(id);
            }
        }
        foreach (int id in finished)
        {
            // The slot is cleared only if this voice still owns it; a newer owner must keep its
            // claim.
            if (oneShots.Remove(id, out var s) && s.Clip.Owners[s.Slot] == id)
            {
                s.Clip.Owners[s.Slot] = 0;
            }
        }
        finished.Clear();
    }

    /// <summary>Tops up a loop's stream with the clip's samples, wrapping at its end.</summary>
    private void Feed(LoopVoice v)
    {
        var clip = v.Clip!;
        // Two passes at most, one for each of the stream's two buffers, so a call always ends.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                scratch[i] = clip.Samples[v.Cursor];
                // Wrapping inside the chunk is what makes the loop gapless: with 44,100 samples
                // and the cursor at 42,000, a chunk takes the last 2,100 samples and then the
                // first 1,996.
                v.Cursor = (v.Cursor + 1) % clip.Count;
            }
            Raylib.UpdateAudioStream(v.Stream, scratch, StreamChunk);
        }
    }

    public void Dispose()
    {
        // A second call must not free the same unmanaged memory again.
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var v in loops)
        {
            Raylib.UnloadAudioStream(v.Stream);
        }
        foreach (var cs in sounds.Values)
        {
            // Aliases share the sample data of Voices[0], so they are unloaded before it.
            for (int i = cs.Voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(cs.Voices[i]);
            }
            Raylib.UnloadSound(cs.Voices[0]);
            NativeMemory.Free(cs.Samples);
        }
        sounds.Clear();
        NativeMemory.Free(scratch);
    }
}
