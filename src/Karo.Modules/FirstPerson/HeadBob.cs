using Karo.Engine;

namespace Karo.Modules.FirstPerson;

/// <summary>Head-bob settings of <see cref="FP_CameraLook"/>: the camera it moves and how much.</summary>
public sealed class HeadBob
{
    /// <summary>The camera's placement; bob and landing spring move it about its starting local position.</summary>
    public Transform? MainCamera;

    /// <summary>Metres of walking per bob cycle at a slow walk.</summary>
    public float BobFrequency = 1.5f;

    public float BobHeight = 0.3f;

    /// <summary>Degrees.</summary>
    public float BobSwayAngle = 0.5f;

    public float BobSideMovement = 0.05f;

    public float heightSpeedMultiplier = 0.35f;

    public float strideSpeedLengthen = 0.35f;

    public float jumpLandMove = 1f;

    /// <summary>Degrees of pitch per unit of landing spring.</summary>
    public float jumpLandTilt = 10f;
}
