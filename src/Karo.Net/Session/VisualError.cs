using System.Numerics;

namespace Karo.Net.Session;

/// <summary>
/// What a correction leaves to be drawn away: the drawn car keeps where it was and closes on the corrected one over
/// about <see cref="BlendSeconds"/>. Errors under <see cref="IgnoreMetres"/> are too small to see and are taken at
/// once; over <see cref="SnapMetres"/> the car was somewhere else entirely (a reset) and is drawn there at once.
/// </summary>
public struct VisualError
{
    public const float IgnoreMetres = 0.05f;
    public const float SnapMetres = 4f;
    public const float BlendSeconds = 2f;

    // Five time constants in the blend: under 1 % of the error is left at its end.
    private const float TimeConstant = BlendSeconds / 5f;

    /// <summary>Drawn position minus simulated position (m, world).</summary>
    public Vector3 Offset { get; private set; }

    public void Correct(Vector3 before, Vector3 after)
    {
        var offset = Offset + before - after;
        Offset = offset.Length() is var d && (d > SnapMetres || !float.IsFinite(d)) ? Vector3.Zero : offset;
    }

    public void Decay(float dt)
    {
        var offset = Offset * MathF.Exp(-dt / TimeConstant);
        Offset = offset.Length() < IgnoreMetres ? Vector3.Zero : offset;
    }
}
