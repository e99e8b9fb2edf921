/*
 * Checks how a CharacterMover moves against static obstacles: falling onto ground, stopping at a
 * wall, and being pushed out of something it starts inside. The first test drives the mover from
 * the Walk behaviour on each fixed step, while the second calls Move directly with no movement, so
 * any displacement comes from the push-out. Expected positions follow from an obstacle's face, the
 * mover's radius and its skin width.
 */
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
        // The centre is half the height, which puts the walker's transform at its feet.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        var driver = walker.AddComponent<Walk>();
        // Speed is still zero, so these 2 s just let the walker fall from 3 m and settle.
        rt.RunFor(2f);
        Assert.True(mover.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 0f, 0.12f);

        driver.Speed = new Vector3(0f, 0f, 3f);
        rt.RunFor(3f);
        // The wall's near face is at z 5, and the 0.4 radius leaves 4.6 at most. Unhindered, 3 m/s
        // for 3 s would cover 9 m.
        Assert.InRange(walker.Transform.Position.Z, 4.4f, 4.6f);
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(driver.Contacts > 0);
    }

    public enum Obstacle
    {
        BoxGround,
        MeshGround,
        Wall,
        Corner,
    }

    [Theory]
    [InlineData(Obstacle.BoxGround)]
    [InlineData(Obstacle.MeshGround)]
    [InlineData(Obstacle.Wall)]
    [InlineData(Obstacle.Corner)]
    public void A_walker_spawned_inside_something_is_pushed_out_before_it_moves(Obstacle obstacle)
    {
        using var rt = PhysicsScenes.NewRuntime();
        // Height 1 serves the wall cases, which have no ground; the ground cases lower it below
        // the surface.
        var spawn = new Vector3(0.13f, 1f, 0.27f);
        switch (obstacle)
        {
            case Obstacle.BoxGround:
                PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
                // The ground's top is at 0, so the feet start half a metre inside it.
                spawn.Y = -0.5f;
                break;
            case Obstacle.MeshGround:
                PhysicsScenes.FlatMeshGround(size: 40f, cell: 2f);
                spawn.Y = -0.6f;
                break;
            case Obstacle.Wall:
                // This wall fills x 0.1 to 1.1, so the walker's axis at 0.13 starts just inside
                // the near face.
                PhysicsScenes.StaticBox("Wall", new Vector3(0.6f, 1f, 0f), new Vector3(1f, 4f, 10f));
                break;
            case Obstacle.Corner:
                PhysicsScenes.StaticBox("Wall", new Vector3(0.6f, 1f, 0f), new Vector3(1f, 4f, 10f));
                // The second wall fills z 0.2 to 1.2, so the spawn point is inside both, and
                // leaving one is not enough.
                PhysicsScenes.StaticBox("Wall2", new Vector3(0f, 1f, 0.7f), new Vector3(10f, 4f, 1f));
                break;
        }

        var walker = new SceneObject("Walker");
        walker.Transform.Position = spawn;
        var mover = walker.AddComponent<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.4f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        rt.StepFixed(1);

        // With a zero move, the change in position is the push-out alone.
        mover.Move(Vector3.Zero);
        var p = walker.Transform.Position;
        float skin = mover.SkinWidth;
        switch (obstacle)
        {
            case Obstacle.BoxGround:
            case Obstacle.MeshGround:
                // The feet must end one skin width above the surface, within a small tolerance.
                Assert.InRange(p.Y, skin - 0.01f, skin + 0.03f);
                // The way out of flat ground is straight up, so there should be no sideways drift.
                Assert.Equal(spawn.X, p.X, 2);
                Assert.Equal(spawn.Z, p.Z, 2);
                break;
            case Obstacle.Wall:
                // The wall's face at 0.1, less the radius and the skin width, is where the axis
                // should come to rest.
                Assert.InRange(p.X, 0.1f - 0.4f - skin - 0.03f, 0.1f - 0.4f - skin + 0.01f);
                Assert.Equal(spawn.Y, p.Y, 2);
                break;
            case Obstacle.Corner:
                // Just an upper limit per axis: the walker must be clear of both walls, but how
                // far it ends up from them is left open.
                Assert.True(p.X <= 0.1f - 0.4f - skin + 0.01f, $"still in the wall at {p}");
                Assert.True(p.Z <= 0.2f - 0.4f - skin + 0.01f, $"still in the second wall at {p}");
                break;
        }

        // Once out, a second move finds nothing to push out of.
        var before = walker.Transform.Position;
        mover.Move(Vector3.Zero);
        Assert.Equal(before, walker.Transform.Position);

        // Pushing out again from the same spot allocates nothing.
        Assert.Equal(0, SteadyAllocation.Bytes(1, () =>
        {
            // Putting the walker back inside the obstacle makes the measured call do the full
            // push-out again.
            walker.Transform.Position = spawn;
            mover.Move(Vector3.Zero);
        }));
        // Starting from the same spot must lead to the same place as the first time.
        Assert.Equal(before, walker.Transform.Position);
    }

    /// <summary>
    /// Feeds a constant velocity to the mover and counts the contacts it reports. It must sit on
    /// the same object as a CharacterMover, because the lookup result is used without a null check.
    /// </summary>
    private sealed class Walk : Behaviour, IMoverContactHandler
    {
        /// <summary>
        /// The test changes this between runs; the next fixed step picks it up.
        /// </summary>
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
