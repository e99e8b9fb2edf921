namespace Karo.Engine.Physics;

/// <summary>
/// What the physics step reports about one contact between two colliders. The runtime reuses the
/// instance: read it inside the hook, do not keep it.
/// </summary>
public sealed class ContactReport
{
}
