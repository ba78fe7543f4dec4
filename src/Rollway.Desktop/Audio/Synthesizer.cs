/*
 * Renders each clip's samples from sine waves, filtered noise and envelopes. Render sizes a
 * buffer, wraps it in a Context with the clip's parameters and a noise source, and lets Make pick
 * the recipe that fills it. Some recipes write every sample directly, while others add Note, Bell
 * or Blip on top of what is there. Render then folds a loop's extra tail onto its start, or fades
 * a one-shot's ends, and scales the result to a set peak. Noise and the filters carry state from
 * sample to sample, so the order in which a recipe draws from them is part of the sound.
 */
using System.Runtime.CompilerServices;
using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from code at start-up, by the recipe named in <c>content/audio/clips.json</c>:
/// mono samples in −1..1, exactly the clip's length. One-shots fade in and out over a few milliseconds so they
/// never click; loops are cross-faded end into start so they repeat without a seam. The noise is seeded by the
/// clip's name, so a sound is the same on every start.
/// </summary>
internal static class Synthesizer
{
    /// <summary>
    /// RaylibAudioBackend opens its sounds and streams at this rate, so samples rendered at another
    /// one would play at the wrong speed there.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Must stay in step with the switch in Make. A name only in this list would render silence,
    /// and a case only in the switch would be replaced by a beep.
    /// </summary>
    public static readonly string[] Recipes =
        ["click", "button", "jingle-win", "jingle-fail", "beep", "rolling", "splash", "explosion", "cannon", "creak", "fan", "teleport", "chime",
         "fanfare", "fall", "jingle-over", "catapult"];

    /// <summary>Number of samples a clip of <paramref name="seconds"/> has.</summary>
    public static int SampleCount(float seconds, int sampleRate = SampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Renders a clip. An unknown recipe logs one warning naming the clip and renders a plain beep.</summary>
    public static float[] Render(AudioClip clip, int sampleRate = SampleRate)
    {
        int n = SampleCount(clip.Length, sampleRate);
        string recipe = clip.Synth;
        if (Array.IndexOf(Recipes, recipe) < 0)
        {
            Log.Warning($"content/audio/clips.json: clips.{clip.Name}.synth: unknown recipe \"{recipe}\" (expected one of {string.Join(", ", Recipes)}); it plays as a beep");
            recipe = "beep";
        }
        // Loops are rendered long by a cross-fade's worth, then folded back onto their start.
        int fade = clip.Loop ? Math.Min(n / 4, sampleRate / 10) : 0;
        // The extra tail is a tenth of a second, or a quarter of a shorter loop. A 1 s loop at
        // 44,100 has a fade of 4,410 samples and a buffer of 48,510.
        var buffer = new float[n + fade];
        // The context gets n, not the buffer's length, so recipes that fit cycles to the loop use
        // its final duration without the tail.
        var ctx = new Context(buffer, sampleRate, n, clip.Parameters, new Noise(Seed(clip.Name)));
        float peak = recipe switch
        {
            "rolling" => 0.55f,
            "fan" => 0.5f,
            "click" => 0.6f,
            _ => 0.8f,
        };
        Make(recipe, ctx);
        var output = new float[n];
        if (clip.Loop)
        {
            Array.Copy(buffer, output, n);
            for (int i = 0; i < fade; i++)
            {
                float t = (float)i / fade;
                // At i = 0 the output is buffer[n], the sample that follows buffer[n - 1], where
                // the loop ends, so the wrap is continuous. The weight then moves to the start of
                // the buffer: with a fade of 4,410, sample 2,205 is half of each.
                output[i] = (buffer[i] * t) + (buffer[n + i] * (1f - t));
            }
        }
        else
        {
            Array.Copy(buffer, output, n);
            Envelope(output, sampleRate);
        }
        // Scaling comes last, so the peak holds after the fold or the fades, whatever level the
        // recipe produced.
        Normalise(output, peak);
        return output;
    }

    /// <summary>
    /// Needs no default case, because Render has already replaced a name missing from Recipes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Make(string recipe, Context c)
    {
        switch (recipe)
        {
            case "click": Click(c); break;
            case "button": Button(c); break;
            case "jingle-win": JingleWin(c); break;
            case "jingle-fail": JingleFail(c); break;
            case "beep": Beep(c); break;
            case "rolling": Rolling(c); break;
            case "splash": Splash(c); break;
            case "explosion": Explosion(c); break;
            case "cannon": Cannon(c); break;
            case "creak": Creak(c); break;
            case "fan": Fan(c); break;
            case "teleport": Teleport(c); break;
            case "chime": Chime(c); break;
            case "fanfare": Fanfare(c); break;
            case "fall": Fall(c); break;
            case "jingle-over": JingleOver(c); break;
            case "catapult": Catapult(c); break;
        }
    }

    /// <summary>
    /// Buffer can be longer than Length: for a loop it includes the cross-fade tail, which recipes
    /// must fill too.
    /// </summary>
    private sealed class Context(float[] buffer, int rate, int length, IReadOnlyDictionary<string, float> parameters, Noise noise)
    {
        public readonly float[] Buffer = buffer;
        public readonly int Rate = rate;
        public readonly int Length = length;
        public readonly Noise Noise = noise;

        public float Seconds => (float)Length / Rate;

        /// <summary>
        /// A missing, zero or negative parameter gives the fallback, so a recipe never gets a
        /// frequency of 0 from the clip.
        /// </summary>
        public float Param(string name, float fallback) => parameters.TryGetValue(name, out float v) && v > 0 ? v : fallback;
    }

    // ---- recipes ---------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Click(Context c)
    {
        var lp = new OnePole();
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float env = MathF.Exp(-t * 140f);
            float tick = MathF.Sin(MathF.Tau * c.Param("frequency", 2400f) * t) * MathF.Exp(-t * 90f);
            // The noise dies away faster than the tone: after 10 ms it is down to about 0.25 and
            // the tone to about 0.41.
            float noise = lp.Low(c.Noise.Next(), 0.35f) * env;
            c.Buffer[i] = (tick * 0.7f) + (noise * 0.6f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Button(Context c)
    {
        float f0 = c.Param("frequency", 740f);
        double phase = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // A quick upward step: the press, then the release a fifth higher.
            float f = t < 0.05f ? f0 : f0 * 1.5f;
            // Phase is summed in cycles, sample by sample, so the wave runs on unbroken when the
            // frequency changes. Computing it from f * t would make it jump at the step.
            phase += f / c.Rate;
            // The second part starts its own decay at 0.8, well above the 0.14 the first has
            // fallen to by 0.05 s, and is heard as a separate hit.
            float env = t < 0.05f ? MathF.Exp(-t * 40f) : 0.8f * MathF.Exp(-(t - 0.05f) * 38f);
            float s = MathF.Sin((float)(MathF.Tau * phase));
            c.Buffer[i] = (s + (0.25f * MathF.Sin((float)(2 * MathF.Tau * phase)))) * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void JingleWin(Context c)
    {
        // C5 E5 G5 C6, then a held C major chord with a gentle shimmer.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        // Capping the step at an eighth of the clip leaves at least half of it for the chord: a
        // 0.8 s clip has steps of 0.1 s and its chord at 0.4 s.
        float step = Math.Min(0.13f, c.Seconds / 8f);
        for (int k = 0; k < notes.Length; k++)
        {
            // Each note lasts 1.6 steps, so it rings on under the next one.
            Note(c, k * step, step * 1.6f, notes[k], 0.6f, 14f);
        }
        float chordAt = notes.Length * step;
        float hold = c.Seconds - chordAt;
        foreach (float f in (float[])[523.25f, 659.25f, 783.99f, 1046.5f])
        {
            Note(c, chordAt, hold, f, 0.35f, 2.2f, vibrato: 0.004f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void JingleFail(Context c)
    {
        // Three falling notes and a long low one that wobbles, in a soft reedy tone.
        float[] notes = [392f, 369.99f, 349.23f];
        // The three short notes take at most 3/5.5 of the clip, about 55 percent, and the long one
        // gets the rest.
        float step = Math.Min(0.24f, c.Seconds / 5.5f);
        for (int k = 0; k < notes.Length; k++)
        {
            Note(c, k * step, step * 0.95f, notes[k], 0.5f, 4f, reedy: true);
        }
        Note(c, notes.Length * step, c.Seconds - (notes.Length * step), 329.63f, 0.55f, 1.6f, vibrato: 0.012f, reedy: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Beep(Context c)
    {
        float f = c.Param("frequency", 880f);
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float s = MathF.Sin(MathF.Tau * f * t) + (0.18f * MathF.Sin(MathF.Tau * 2 * f * t));
            // Falls to zero over the last 40 ms, while the next line's attack rises over the first
            // 4 ms.
            float release = Math.Clamp((c.Seconds - t) / 0.04f, 0f, 1f);
            c.Buffer[i] = s * Math.Clamp(t / 0.004f, 0f, 1f) * release;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rolling(Context c)
    {
        // Low rumble: brown noise, band-limited, with a slow swell whose cycles fit the loop exactly.
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        var hp = new OnePole();
        float brown = 0;
        float loop = c.Seconds;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // A running sum of noise that leaks half a percent per sample. Without the leak it
            // could drift without limit; with it the value stays within about 20 either way.
            brown = (brown * 0.995f) + (c.Noise.Next() * 0.1f);
            float x = lp2.Low(lp1.Low(brown, 0.08f), 0.12f);
            // Subtracting a very slow low-pass takes out the drift that remains, which would
            // otherwise use up level without being heard.
            x -= hp.Low(x, 0.002f);
            // Three and seven whole cycles per loop bring both swells back to their starting phase
            // at the seam.
            float swell = 0.75f + (0.25f * MathF.Sin(MathF.Tau * 3f * t / loop)) + (0.1f * MathF.Sin(MathF.Tau * 7f * t / loop));
            c.Buffer[i] = x * swell;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Splash(Context c)
    {
        var svf = new StateVariable();
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // The filter closes from 3,800 Hz towards 300 Hz, so the splash starts bright and
            // turns dull.
            float cutoff = 3500f * MathF.Exp(-t * 3.2f) + 300f;
            float band = svf.Band(c.Noise.Next(), cutoff, c.Rate, 0.9f);
            float env = Math.Clamp(t / 0.01f, 0f, 1f) * MathF.Exp(-t * 4.5f);
            c.Buffer[i] = band * env * 1.4f;
        }
        // Bubbles: short rising blips scattered through the tail.
        for (int k = 0; k < 9; k++)
        {
            // Bubbles begin from 0.08 s up to 70 percent of the clip's length later. They draw
            // from the same noise after the main loop, so an extra draw above would move them all.
            float at = 0.08f + (c.Noise.Unit() * (c.Seconds * 0.7f));
            float f = 500f + (c.Noise.Unit() * 900f);
            Blip(c, at, 0.05f, f, f * 1.6f, 0.18f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Explosion(Context c)
    {
        var lp = new OnePole();
        var lp2 = new OnePole();
        double phase = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // The filter's coefficient falls from 0.30 to 0.05, which darkens the noise as the
            // blast fades.
            float rumble = lp2.Low(lp.Low(c.Noise.Next(), 0.05f + (0.25f * MathF.Exp(-t * 8f))), 0.2f);
            float env = Math.Clamp(t / 0.005f, 0f, 1f) * MathF.Exp(-t * 3.2f);
            // The thump slides from 95 Hz down towards 55 Hz.
            float f = 55f + (40f * MathF.Exp(-t * 6f));
            phase += f / c.Rate;
            float thump = MathF.Sin((float)(MathF.Tau * phase)) * MathF.Exp(-t * 5f);
            float s = (rumble * 3.5f * env) + (thump * 0.9f);
            // Tanh squashes loud peaks smoothly to within ±1 instead of cutting them off, which
            // also thickens the sound.
            c.Buffer[i] = MathF.Tanh(s * 1.6f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Cannon(Context c)
    {
        var lp = new OnePole();
        double phase = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // A fast drop from 155 Hz towards 45 Hz gives the shot its punch.
            float f = 45f + (110f * MathF.Exp(-t * 18f));
            phase += f / c.Rate;
            float boom = MathF.Sin((float)(MathF.Tau * phase)) * MathF.Exp(-t * 9f);
            float crack = lp.Low(c.Noise.Next(), 0.5f) * MathF.Exp(-t * 45f);
            c.Buffer[i] = MathF.Tanh((boom * 1.2f) + (crack * 0.9f));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Catapult(Context c)
    {
        // The arm let go: a wooden knock, the spring's twang bending down, and the whoosh of the throw rising.
        var knock = new OnePole();
        var air = new StateVariable();
        double thud = 0, twang = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float k = Math.Clamp(t / c.Seconds, 0f, 1f);
            // The knock's pitch falls from 160 Hz to 70 Hz. It has a phase of its own, apart from
            // the twang's, since the two bend at different rates.
            thud += (70f + (90f * MathF.Exp(-t * 30f))) / c.Rate;
            float body = (MathF.Sin((float)(MathF.Tau * thud)) * MathF.Exp(-t * 22f)) + (knock.Low(c.Noise.Next(), 0.3f) * 1.6f * MathF.Exp(-t * 60f));
            // With the fallback of 196 Hz the twang starts near 265 Hz and settles back, wavering
            // by one percent seven times a second.
            float f = c.Param("frequency", 196f) * (1f + (0.35f * MathF.Exp(-t * 14f))) * (1f + (0.01f * MathF.Sin(MathF.Tau * 7f * t)));
            twang += f / c.Rate;
            float p = (float)(MathF.Tau * twang);
            float spring = ((MathF.Sin(p) * 0.6f) + (MathF.Sin(2 * p) * 0.3f) + (MathF.Sin(3 * p) * 0.15f)) * MathF.Exp(-t * 7f);
            // The band climbs from 500 to 2,200 Hz over the clip, while the half sine makes the
            // whoosh swell to the middle and fade out by the end.
            float whoosh = air.Band(c.Noise.Next(), 500f + (1700f * k), c.Rate, 0.5f) * MathF.Sin(MathF.PI * k) * 0.9f;
            c.Buffer[i] = MathF.Tanh((body * 0.9f) + spring + whoosh);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Creak(Context c)
    {
        // Stick-slip: a train of pulses whose rate wanders, through a wooden resonance.
        var svf = new StateVariable();
        float next = 0;
        float pulse = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            // The two wobbles take off at most 60, so the rate stays between 10 and 130 pulses a
            // second and the division below never meets zero.
            float rate = 70f + (45f * MathF.Sin(MathF.Tau * 1.3f * t)) + (15f * MathF.Sin(MathF.Tau * 5.1f * t));
            if (t >= next)
            {
                pulse = 1f;
                // Each gap is varied by up to ten percent: at 100 pulses a second the next comes 9
                // to 11 ms later. Even gaps would sound like a steady buzz.
                next = t + (1f / rate * (0.9f + (0.2f * c.Noise.Unit())));
            }
            float x = pulse;
            pulse *= 0.8f;
            // Operands are evaluated left to right, so svf.Low is already the value that this Band
            // call updated.
            float wood = svf.Band(x, 900f, c.Rate, 0.15f) + (0.4f * svf.Low);
            float env = MathF.Sin(MathF.PI * Math.Clamp(t / c.Seconds, 0f, 1f));
            c.Buffer[i] = wood * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fan(Context c)
    {
        var lp = new OnePole();
        float loop = c.Seconds;
        // Whole cycles per loop, so the blade beat lines up with the seam.
        float beat = MathF.Round(14f * loop) / loop;
        // The hum is rounded in the same way: a 1.03 s loop would hold 113.3 cycles, so it gets
        // 113, at about 109.7 Hz. Its overtone at twice that also closes on a whole cycle.
        float hum = MathF.Round(110f * loop) / loop;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float air = lp.Low(c.Noise.Next(), 0.18f);
            float chop = 0.7f + (0.3f * MathF.Sin(MathF.Tau * beat * t));
            float tone = (MathF.Sin(MathF.Tau * hum * t) * 0.35f) + (MathF.Sin(MathF.Tau * 2 * hum * t) * 0.12f);
            c.Buffer[i] = (air * chop) + (tone * 0.5f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Teleport(Context c)
    {
        double phase = 0;
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float k = t / c.Seconds;
            // The pitch rises by equal ratios, not equal steps: 300 Hz at the start, about 735
            // halfway and 1,800 at the end.
            float f = 300f * MathF.Pow(6f, k);
            float wobble = 1f + (0.08f * MathF.Sin(MathF.Tau * 18f * t));
            phase += f * wobble / c.Rate;
            // The upper partial is slightly off twice the base, so the two drift in and out of
            // step and the tone shimmers.
            float s = MathF.Sin((float)(MathF.Tau * phase)) + (0.3f * MathF.Sin((float)(MathF.Tau * phase * 2.01)));
            float shimmer = MathF.Sin(MathF.Tau * 2400f * t) * 0.15f * MathF.Sin(MathF.PI * k);
            float env = MathF.Sin(MathF.PI * Math.Clamp(k, 0f, 1f));
            c.Buffer[i] = (s * 0.6f * env) + (shimmer * env);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Chime(Context c)
    {
        // Two bell strikes a fifth apart, with inharmonic partials.
        Bell(c, 0f, c.Param("frequency", 880f));
        // Bell adds to the buffer, so this strike sounds over the first one's ring: 1,320 Hz over
        // 880 with the fallback.
        Bell(c, 0.12f, c.Param("frequency", 880f) * 1.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fanfare(Context c)
    {
        // Two quick pick-up notes and a rising call, then a bright held chord: a finish line crossed.
        float[] notes = [392f, 392f, 523.25f, 659.25f];
        float[] at = [0f, 0.09f, 0.18f, 0.36f];
        for (int k = 0; k < notes.Length; k++)
        {
            Note(c, at[k], k < 3 ? 0.1f : 0.2f, notes[k], 0.55f, 6f, reedy: true);
        }
        // The last call note ends here, at 0.36 + 0.2 s. These times do not shrink with the clip,
        // so a chord is heard only in a clip longer than 0.56 s; in a shorter one Note's loop does
        // not run.
        float chordAt = 0.56f;
        foreach (float f in (float[])[523.25f, 659.25f, 783.99f, 1046.5f])
        {
            Note(c, chordAt, c.Seconds - chordAt, f, 0.32f, 1.8f, vibrato: 0.005f, reedy: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fall(Context c)
    {
        // A whistle sliding down two octaves: the marble dropping off the course.
        double phase = 0;
        float from = c.Param("frequency", 880f);
        for (int i = 0; i < c.Buffer.Length; i++)
        {
            float t = (float)i / c.Rate;
            float k = Math.Clamp(t / c.Seconds, 0f, 1f);
            // A factor of 0.25 over the clip takes 880 Hz down to 220, with a three percent waver
            // on top.
            float f = from * MathF.Pow(0.25f, k) * (1f + (0.03f * MathF.Sin(MathF.Tau * 9f * t)));
            phase += f / c.Rate;
            float p = (float)(MathF.Tau * phase);
            // The level holds for long and then drops: 0.75 at the middle and 0 at the end.
            float env = Math.Clamp(t / 0.01f, 0f, 1f) * (1f - (k * k));
            c.Buffer[i] = (MathF.Sin(p) + (0.2f * MathF.Sin(2 * p))) * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void JingleOver(Context c)
    {
        // A slow falling minor arpeggio that settles on a low, wavering note: no lives left.
        float[] notes = [392f, 311.13f, 261.63f];
        // A step of at most a fifth of the clip leaves two fifths or more for the closing notes.
        float step = Math.Min(0.3f, c.Seconds / 5f);
        for (int k = 0; k < notes.Length; k++)
        {
            Note(c, k * step, step * 0.95f, notes[k], 0.5f, 3f, reedy: true);
        }
        float tail = notes.Length * step;
        Note(c, tail, c.Seconds - tail, 196f, 0.55f, 1.2f, vibrato: 0.015f, reedy: true);
        // Sounds a minor third above the low note, more quietly and with a narrower waver.
        Note(c, tail, c.Seconds - tail, 233.08f, 0.3f, 1.4f, vibrato: 0.01f);
    }

    // ---- building blocks -------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Note(Context c, float start, float length, float freq, float level, float decay, float vibrato = 0f, bool reedy = false)
    {
        int from = (int)(start * c.Rate);
        int to = Math.Min(c.Buffer.Length, (int)((start + length) * c.Rate));
        double phase = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            // Time runs from the note's own start, so its attack, decay and vibrato do not depend
            // on where it sits in the clip.
            float t = (float)(i - from) / c.Rate;
            float f = freq * (1f + (vibrato * MathF.Sin(MathF.Tau * 5.5f * t)));
            phase += f / c.Rate;
            float p = (float)(MathF.Tau * phase);
            // The reedy tone gets its colour from strong third and fifth harmonics; the plain one
            // has mostly the octave.
            float s = reedy
                ? MathF.Sin(p) + (0.45f * MathF.Sin(3 * p)) + (0.2f * MathF.Sin(5 * p)) + (0.15f * MathF.Sin(2 * p))
                : MathF.Sin(p) + (0.3f * MathF.Sin(2 * p)) + (0.1f * MathF.Sin(3 * p));
            float attack = Math.Clamp(t / 0.008f, 0f, 1f);
            // Reaches zero at the note's end over 30 ms, so a note that stops inside the clip does
            // not click.
            float release = Math.Clamp((length - t) / 0.03f, 0f, 1f);
            c.Buffer[i] += s * level * attack * release * MathF.Exp(-t * decay);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bell(Context c, float start, float freq)
    {
        int from = (int)(start * c.Rate);
        // Partials, levels and decays belong together by index. The ratios are not whole numbers,
        // which gives the metallic ring, and higher partials start quieter and die sooner.
        ReadOnlySpan<float> partials = [1f, 2.76f, 5.4f, 8.93f];
        ReadOnlySpan<float> levels = [1f, 0.5f, 0.25f, 0.12f];
        ReadOnlySpan<float> decays = [4f, 6f, 9f, 14f];
        for (int i = Math.Max(0, from); i < c.Buffer.Length; i++)
        {
            float t = (float)(i - from) / c.Rate;
            float s = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                s += MathF.Sin(MathF.Tau * freq * partials[k] * t) * levels[k] * MathF.Exp(-t * decays[k]);
            }
            // There is no release: a strike rings to the end of the buffer, where Envelope fades
            // the end of a one-shot.
            c.Buffer[i] += s * 0.5f * Math.Clamp(t / 0.002f, 0f, 1f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blip(Context c, float start, float length, float f0, float f1, float level)
    {
        int from = (int)(start * c.Rate);
        int to = Math.Min(c.Buffer.Length, (int)((start + length) * c.Rate));
        double phase = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            // Runs from 0 to just under 1 and drives both the glide from f0 to f1 and the
            // half-sine level, which begins at zero. With an empty range the loop is skipped, so
            // nothing is divided by zero.
            float k = (float)(i - from) / (to - from);
            phase += float.Lerp(f0, f1, k) / c.Rate;
            c.Buffer[i] += MathF.Sin((float)(MathF.Tau * phase)) * level * MathF.Sin(MathF.PI * k);
        }
    }

    /// <summary>A 2 ms fade-in and an 8 ms fade-out, so a one-shot starts and stops without a click.</summary>
    private static void Envelope(float[] s, int rate)
    {
        // At 44,100 a second the fades are 88 and 352 samples. The limit of a quarter of the clip
        // keeps them from meeting in a very short one, and under four samples both are 0 and their
        // loops are skipped.
        int fadeIn = Math.Min(s.Length / 4, rate / 500);
        int fadeOut = Math.Min(s.Length / 4, rate / 125);
        for (int i = 0; i < fadeIn; i++)
        {
            s[i] *= (float)i / fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            // Counts back from the end, so i = 0 sets the very last sample to zero.
            s[s.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>
    /// Scales by the loudest sample: a maximum of 1.6 with a peak of 0.8 halves everything. A
    /// buffer that is practically silent is left as it is, since the division would blow it up.
    /// </summary>
    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max < 1e-9f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    /// <summary>
    /// Hashes the name's characters in the manner of FNV-1a, with the multiplication wrapping at 32
    /// bits. string.GetHashCode would not do, as it differs from one process to the next. Zero is
    /// replaced by 1 because an xorshift state of 0 stays 0 for ever.
    /// </summary>
    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h = (h ^ ch) * 16777619;
        }
        return h == 0 ? 1u : h;
    }

    /// <summary>xorshift32 white noise, −1..1.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed;

        public float Next() => (Unit() * 2f) - 1f;

        public float Unit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Keeps the top 24 bits, which a float holds exactly, so the result is at least 0 and
            // always below 1. Next stretches it to −1 up to just under 1.
            return (state >> 8) / 16777216f;
        }
    }

    /// <summary>
    /// A smoothing filter that moves State a fraction k of the way to the input at each sample:
    /// from 0 towards 1 with k = 0.5 it gives 0.5, then 0.75. A smaller k is duller. It is a
    /// mutable struct, so a recipe must keep using the same local, as a copy would go its own way.
    /// </summary>
    private struct OnePole
    {
        public float State;

        public float Low(float x, float k)
        {
            State += (x - State) * k;
            return State;
        }
    }

    /// <summary>Chamberlin state-variable filter.</summary>
    private struct StateVariable
    {
        /// <summary>
        /// The low-pass output of the latest Band call, which Creak mixes in.
        /// </summary>
        public float Low;
        private float band;

        public float Band(float x, float cutoff, int rate, float damping)
        {
            // Limiting the cutoff to a sixth of the rate, 7,350 Hz at 44,100, keeps f at 1 or
            // below, since 2 * sin(π/6) is 1. Larger steps could make the feedback run away.
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoff, rate / 6f) / rate);
            // The order matters: Low moves by the previous band, high uses the new Low, and band
            // then takes in high. Less damping gives a narrower band that rings longer.
            Low += f * band;
            float high = x - Low - (damping * band);
            band += f * high;
            return band;
        }
    }
}
