namespace Karo.Engine.Audio;

/// <summary>Volume group of a source; the mixer has one volume per group (the settings store them).</summary>
public enum AudioCategory
{
    Engine,
    Effects,
    Ambience,
    UI,
    Music,
}
