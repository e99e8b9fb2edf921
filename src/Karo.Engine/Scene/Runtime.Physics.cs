using Karo.Engine.Physics;

namespace Karo.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? physics;

    /// <summary>This runtime's physics, made (and registered as a system) on first use.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = new PhysicsWorld(this);
                AddSystem(physics);
            }

            return physics;
        }
    }
}
