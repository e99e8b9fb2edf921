namespace Karo.Engine.Audio;

/// <summary>A reference to one voice of the mixer's pool; it goes stale when the voice ends.</summary>
internal readonly record struct VoiceHandle(int Index, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);

    public bool IsNone => Index < 0;
}
