using System.Numerics;

namespace Karo.Engine.Replay;

/// <summary>
/// A rigid body at one moment as the physics sees it: pose and velocities (m, m/s, rad/s, world axes), and a hash of
/// its object's name so a replay puts each state back on the body it came from.
/// </summary>
public readonly record struct BodyState(uint Name, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity);
