using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class CharacterMoverTests
{
    [Fact]
    public void A_walker_lands_walks_and_stops_at_a_wall()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        PhysicsScenes.StaticBox("Wall", new Vector3(0f, 1f, 5.5f), new Vector3(10f, 2f, 1f));
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0.1f, 3f, 0f);
        var mover = walker.AddComponent<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.4f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        var driver = walker.AddComponent<Walk>();
        rt.RunFor(2f);
        Assert.True(mover.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 0f, 0.12f);

        driver.Speed = new Vector3(0f, 0f, 3f);
        rt.RunFor(3f);
        Assert.InRange(walker.Transform.Position.Z, 4.4f, 4.6f);
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(driver.Contacts > 0);
    }

    private sealed class Walk : Behaviour, IMoverContactHandler
    {
        public Vector3 Speed;
        public int Contacts;

        public void OnMoverContact(in MoverContact contact) => Contacts++;

        protected internal override void OnFixedStep()
        {
            base.OnFixedStep();
            GetComponent<CharacterMover>()!.SimpleMove(Speed);
        }
    }
}
