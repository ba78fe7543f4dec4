namespace Rollway.Engine.Audio;

/// <summary>
/// A sound by name, with its length and the recipe the desktop host synthesizes it from
/// (<c>content/audio/clips.json</c>). No audio data lives in the engine.
/// </summary>
public sealed class AudioClip(string name, float length, string synth, bool loop, IReadOnlyDictionary<string, float> parameters)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; } = length;

    /// <summary>The synthesizer recipe name ("click", "jingle-win", "rolling" …).</summary>
    public string Synth { get; } = synth;

    /// <summary>Whether the clip is made to loop seamlessly.</summary>
    public bool Loop { get; } = loop;

    /// <summary>Extra numbers for the recipe (base frequency, brightness …).</summary>
    public IReadOnlyDictionary<string, float> Parameters { get; } = parameters;

    public override string ToString() => Name;
}
