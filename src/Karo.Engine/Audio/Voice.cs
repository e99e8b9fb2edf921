namespace Karo.Engine.Audio;

/// <summary>One playing clip in the mixer's pool. Plain data; the mixer reads its owner's settings each frame.</summary>
internal struct Voice
{
    public bool Active;

    /// <summary>Bumped each time the slot is reused, so stale handles miss.</summary>
    public int Generation;

    public AudioClip? Clip;

    public AudioSource? Owner;

    /// <summary>A one-shot plays once, scaled by <see cref="OneShotVolume"/>, and follows its owner's position.</summary>
    public bool OneShot;

    public float OneShotVolume;

    public bool Loop;

    public bool Paused;

    /// <summary>Fading out to silence, then freed (a stop without a click).</summary>
    public bool Releasing;

    /// <summary>Gains not yet set: the first update jumps straight to them.</summary>
    public bool Fresh;

    /// <summary>Read position in clip frames.</summary>
    public double Position;

    /// <summary>Clip frames advanced per output frame (pitch × clip rate / mix rate).</summary>
    public double Step;

    public float GainLeft;

    public float GainRight;

    public float TargetLeft;

    public float TargetRight;

    public AudioCategory Category;
}
