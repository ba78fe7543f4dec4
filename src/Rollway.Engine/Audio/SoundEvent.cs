namespace Rollway.Engine.Audio;

/// <summary>One play or one-shot, as the harness records it: which object's source, which clip, how loud.</summary>
public readonly record struct SoundEvent(string Source, string Clip, float Volume, bool OneShot, long Frame);
