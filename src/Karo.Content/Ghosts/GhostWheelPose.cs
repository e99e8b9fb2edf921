namespace Karo.Content.Ghosts;

/// <summary>
/// A wheel of a ghost at one moment: how far its centre sits above the wheel's mount (metres, negative below), its
/// steer angle and its spin (degrees). The spin counts on through the lap without wrapping, so a wheel turning more
/// than half a turn between two samples still blends the right way round.
/// </summary>
public readonly record struct GhostWheelPose(float Drop, float Steer, float Spin);
