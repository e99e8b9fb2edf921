/*
 * Checks contact reports, trigger reports, layer filtering and spatial queries against small
 * scenes of boxes and a ball. Most tests attach a Recorder to an object, run the simulation for a
 * set time and compare the recorded event names in order. The expected numbers follow from the
 * scene sizes, gravity of 9.81 and a physics step of 0.02 s. The last test uses a hook that
 * throws, to show that one failing component does not silence its neighbour.
 */
using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class ContactAndTriggerTests
{
    /// <summary>
    /// Keeps begin, end, enter and exit as text, in the order they arrive. Stay reports come every
    /// step, so they only overwrite StayImpulse and would otherwise flood the list.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public Vector3 BeginVelocity;
        public Vector3 BeginNormal;
        public float StayImpulse;

        protected internal override void OnContactBegin(ContactReport contact)
        {
            base.OnContactBegin(contact);
            Events.Add("begin " + contact.SceneObject.Name);
            BeginVelocity = contact.RelativeVelocity;
            BeginNormal = contact.GetContact(0).Normal;
        }

        protected internal override void OnContactStay(ContactReport contact)
        {
            base.OnContactStay(contact);
            StayImpulse = contact.Impulse.Y;
        }

        protected internal override void OnContactEnd(ContactReport contact)
        {
            base.OnContactEnd(contact);
            Events.Add("end " + contact.SceneObject.Name);
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            base.OnTriggerEnter(other);
            Events.Add("enter " + other.SceneObject.Name);
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            base.OnTriggerExit(other);
            Events.Add("exit " + other.SceneObject.Name);
        }
    }

    [Fact]
    public void A_landing_box_reports_its_impact_speed_then_its_weight_each_step_then_the_end()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The ground's top is at 0 and the box is 1 m high, so its underside starts 1.75 - 0.5 =
        // 1.25 m up.
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 1.75f, 0f), Vector3.One, mass: 1f);
        var rec = box.SceneObject.AddComponent<Recorder>();
        rt.RunFor(1f);
        Assert.Equal(new[] { "begin Ground" }, rec.Events);

        // Dropped 1.25 m: about 4.9 m/s closing speed, the ground's velocity relative to the box points up.
        Assert.InRange(rec.BeginVelocity.Y, 4.5f, 5.2f);
        // The normal points up, from the ground towards the box that owns the recorder.
        Assert.Equal(1f, rec.BeginNormal.Y, 2);
        // At rest each step has to cancel one step of gravity: 1 kg * 9.81 * 0.02 s, about 0.196.
        Assert.Equal(9.81f * 0.02f, rec.StayImpulse, 2);

        // Thrown up at 5 m/s, the box needs about 1 s to come down again, so the 0.2 s run sees
        // the end of the contact but no second begin.
        box.Velocity = new Vector3(0f, 5f, 0f);
        rt.RunFor(0.2f);
        Assert.Equal(new[] { "begin Ground", "end Ground" }, rec.Events);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_once_each_and_never_pushes()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var zone = PhysicsScenes.StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f));
        zone.IsTrigger = true;
        var zoneRec = zone.SceneObject.AddComponent<Recorder>();
        var ball = new SceneObject("Ball");
        // The zone spans -2 to 2 in height, so the ball starts outside it and falls right through.
        ball.Transform.Position = new Vector3(0f, 6f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<RigidBody>();
        var ballRec = ball.AddComponent<Recorder>();
        rt.RunFor(3f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneRec.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballRec.Events);
        // Three seconds of free fall cover about 44 m, so a ball that the zone had held up would
        // fail this.
        Assert.True(ball.Transform.Position.Y < -10f);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var zone = PhysicsScenes.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        zone.IsTrigger = true;
        var rec = zone.SceneObject.AddComponent<Recorder>();
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        // The box already rests on the ground inside the zone; the long run gives it time to fall
        // asleep.
        rt.RunFor(8f);
        // Sleep is checked first, since the event list would prove nothing about sleeping bodies
        // if the box were still awake.
        Assert.True(box.IsSleeping);
        Assert.Equal(new[] { "enter Box" }, rec.Events);
    }

    [Fact]
    public void Layers_the_matrix_separates_pass_through_each_other()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var floor = PhysicsScenes.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        floor.SceneObject.Layer = 1;
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 2f, 0f), Vector3.One);
        box.SceneObject.Layer = 2;

        // Beside it, a box on a layer the floor still collides with: it must come to rest on the floor.
        var resting = PhysicsScenes.DynamicBox("Resting", new Vector3(5f, 2f, 0f), Vector3.One);
        resting.SceneObject.Layer = 3;
        // Only the pair 1 and 2 is separated, so layer 3 still collides with the floor.
        rt.Physics.IgnoreLayerCollision(1, 2);
        rt.RunFor(2f);
        Assert.True(box.Transform.Position.Y < -5f, $"box at {box.Transform.Position}");
        // A box 1 m high resting on a floor whose top is at 0 has its centre at 0.5.
        Assert.Equal(0.5f, resting.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Casts_respect_masks_triggers_and_disabled_colliders()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var wall = PhysicsScenes.StaticBox("Wall", new Vector3(0.01f, 0.02f, 10f), new Vector3(10f, 10f, 1f));
        wall.SceneObject.Layer = 3;
        var zone = PhysicsScenes.StaticBox("Zone", new Vector3(0.01f, 0.02f, 5f), new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        var world = rt.Physics;

        // Triggers are hit by default, so the nearer zone is found before the wall.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(zone, hit.Collider);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, hit.Collider);
        // The wall is centred at 10 and 1 m thick, so its near face is at 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Null(hit.RigidBody);
        // The mask clears bit 3, the wall's layer, and the zone is ignored as a trigger, so
        // nothing is left to hit.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, layerMask: ~(1 << 3), triggers: QueryTriggers.Ignore));

        var hits = new RaycastHit[4];
        // The buffer has room for four hits, the return value counts those written, and the nearer
        // one comes first.
        Assert.Equal(2, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f));
        Assert.Same(zone, hits[0].Collider);
        Assert.Same(wall, hits[1].Collider);

        Assert.True(world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit, 100f, triggers: QueryTriggers.Ignore));
        // The distance is how far the sphere's centre travels: 9.5 minus the radius of 0.5.
        Assert.Equal(9f, hit.Distance, 2);
        // From 9 the sphere reaches 9.6, just past the wall's face at 9.5. The zone ends at 6, out
        // of reach, so the overlap below counts one collider.
        Assert.True(world.CheckSphere(new Vector3(0f, 0f, 9f), 0.6f));
        var found = new Collider[4];
        Assert.Equal(1, world.OverlapSphere(new Vector3(0f, 0f, 9f), 0.6f, found));

        // Disabling takes effect on the next query, without a simulation step in between.
        wall.Enabled = false;
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, triggers: QueryTriggers.Ignore));
    }

    private sealed class FailsOnStay : Behaviour
    {
        public int Stays;

        protected internal override void OnContactStay(ContactReport contact)
        {
            base.OnContactStay(contact);
            // Counted before the throw, so the failing call is included.
            Stays++;
            throw new InvalidOperationException("bad stay");
        }
    }

    [Fact]
    public void A_report_hook_that_throws_is_logged_once_and_gets_no_more_reports()
    {
        // This runtime has to log a failing hook and carry on, so that the checks after the run
        // are reached.
        using var rt = TestRuntime.Create(out var log, throwOnHookError: false);
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 0.6f, 0f), Vector3.One, mass: 1f);
        var bad = box.SceneObject.AddComponent<FailsOnStay>();
        // The recorder sits on the same object as the failing component and has to keep receiving
        // reports.
        var rec = box.SceneObject.AddComponent<Recorder>();
        rt.RunFor(1f);

        // A second of resting contact spans dozens of steps, so a count of 1 shows that reports
        // stopped after the first failure.
        Assert.Equal(1, bad.Stays);
        Assert.False(bad.Enabled);
        Assert.StartsWith("[Box] FailsOnStay.OnContactStay failed; FailsOnStay is switched off:", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(9.81f * 0.02f, rec.StayImpulse, 2);
    }
}
