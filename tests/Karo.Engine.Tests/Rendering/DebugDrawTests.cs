/*
 * Checks what the debug overlay draws for a settled physics scene, one overlay flag at a time. The
 * constructor builds the scene and runs it until the bodies rest; the tests then call Draw, which
 * sets the flags and returns a new recorder to search. Expected positions are read from the live
 * transforms, wheels and bodies, since settling moves them. The last two tests use their own
 * source and drawer, to check registration and allocation. xUnit builds a new instance for each
 * test, so no overlay state carries over from one to the next.
 */
using System.Numerics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.Tests.Physics;

namespace Karo.Engine.Tests.Rendering;

public sealed class DebugDrawTests : IDisposable
{
    private const float Tolerance = 0.02f;

    private readonly Runtime rt;
    private readonly TestCar car;
    private readonly RigidBody crate;
    private readonly BoxCollider zone;
    private readonly SphereCollider ball;
    private readonly CapsuleCollider post;

    /// <summary>A car turned 30° and a crate with a lid turned 30° on it, resting on a mesh ground; a trigger zone, a static ball and post.</summary>
    public DebugDrawTests()
    {
        // Comes first: the objects below are not handed a runtime, yet rt is the one that steps
        // them.
        rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround(60f, 10f);
        car = TestCar.Build(Vector3.Zero, yawDegrees: 30f);
        // With its half height of 0.5 the crate starts 0.1 m above the ground, so it has to fall
        // and come to rest before its contacts mean anything.
        crate = PhysicsScenes.DynamicBox("Crate", new Vector3(-8f, 0.6f, 0f), Vector3.One);
        var lid = crate.SceneObject.CreateChild("Lid");
        // The crate's top is at 0.5 in its own space and the lid is 0.2 high, so a centre at 0.6
        // sets the lid exactly on top. It gets a collider but no body of its own, so it moves with
        // the crate.
        lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        lid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        lid.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 0.5f);
        zone = PhysicsScenes.StaticBox("Zone", new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        var b = new SceneObject("Ball");
        b.Transform.Position = new Vector3(6f, 1f, 6f);
        ball = b.AddComponent<SphereCollider>();
        var p = new SceneObject("Post");
        p.Transform.Position = new Vector3(-6f, 1f, 6f);
        post = p.AddComponent<CapsuleCollider>();
        post.Radius = 0.4f;
        // Gives the car's suspension and the crate time to settle; the suspension and contact
        // tests rely on a resting scene.
        rt.RunFor(1.5f);
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Sets the flags on the runtime's own DebugDraw and leaves them set afterwards. Each call
    /// returns a separate recorder, so an earlier result stays valid after a later draw.
    /// </summary>
    private DebugDrawRecorder Draw(DebugOverlay overlays)
    {
        var recorder = new DebugDrawRecorder();
        var debug = rt.Rendering.DebugDraw;
        debug.Overlays = overlays;
        debug.Draw(recorder);
        return recorder;
    }

    /// <summary>
    /// The upper end of the suspension travel: the collider's local centre taken to world space,
    /// with the car's 30° turn included.
    /// </summary>
    private Vector3 WheelTop(WheelCollider w) => w.Transform.TransformPoint(w.Center);

    [Fact]
    public void Nothing_is_drawn_while_the_overlay_is_off_and_the_key_brings_back_what_was_shown()
    {
        Assert.Equal(0, Draw(DebugOverlay.None).Count);

        var debug = rt.Rendering.DebugDraw;
        debug.Overlays = DebugOverlay.None;
        // Nothing has been shown yet in this runtime, so there is no earlier choice to restore and
        // the toggle falls back to All.
        debug.Toggle();
        Assert.Equal(DebugOverlay.All, debug.Overlays);
        debug.Overlays = DebugOverlay.Colliders | DebugOverlay.Triggers;
        debug.Toggle();
        Assert.False(debug.IsOn);
        // The first toggle switched off Colliders and Triggers; this second one must bring back
        // that pair and not All.
        debug.Toggle();
        Assert.Equal(DebugOverlay.Colliders | DebugOverlay.Triggers, debug.Overlays);
    }

    [Fact]
    public void Wheel_rays_run_from_each_wheel_top_down_its_travel_and_radius()
    {
        var d = Draw(DebugOverlay.WheelRays);

        Assert.Equal(4, d.Lines.Count);
        Assert.Empty(d.Points);
        // The rays follow the car's own down axis, not the world's, so the check holds even if the
        // car rests slightly tilted.
        var down = -car.Root.Transform.Up;
        foreach (var w in car.Wheels)
        {
            // Assert.Single with a predicate returns the one match and fails on none or several,
            // which pairs each wheel with exactly one ray.
            var (from, to, _) = Assert.Single(d.Lines, l => Vector3.Distance(l.From, WheelTop(w)) < Tolerance);
            Assert.Equal(w.SuspensionDistance + w.Radius, Vector3.Distance(from, to), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(to - from), down) > 0.999f);
        }
    }

    [Fact]
    public void Suspension_shows_each_wheel_centre_within_its_travel_and_the_tyre_around_it()
    {
        var d = Draw(DebugOverlay.Suspension);

        Assert.Equal(4, d.Points.Count);
        var up = car.Root.Transform.Up;
        foreach (var w in car.Wheels)
        {
            w.GetWorldPose(out var centre, out _);
            var (at, _) = Assert.Single(d.Points, p => Vector3.Distance(p.At, centre) < 0.1f);
            // Measured from the top down: the point lies below the top, so projecting the
            // difference on the car's up axis gives a positive distance.
            float travel = Vector3.Dot(WheelTop(w) - at, up);
            Assert.InRange(travel, 0.01f, w.SuspensionDistance - 0.01f); // resting: neither topped out nor hanging
            // A line that starts one radius from the wheel centre belongs to the tyre outline; one
            // such line is enough here.
            Assert.Contains(d.Lines, l => MathF.Abs(Vector3.Distance(l.From, centre) - w.Radius) < Tolerance);
        }
    }

    [Fact]
    public void Contacts_mark_the_wheels_and_the_resting_crate_on_the_ground_with_vertical_normals()
    {
        var d = Draw(DebugOverlay.Contacts);

        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Contains(d.Points, p => Vector3.Distance(p.At, hit.Point) < Tolerance);
        }

        // The crate stands at x = -8, z = 0 with half extents of 0.5, so its contacts lie within
        // 0.5 m of that spot; 0.6 leaves room for a little sliding.
        Assert.Contains(d.Points, p => MathF.Abs(p.At.X + 8f) < 0.6f && MathF.Abs(p.At.Z) < 0.6f);
        Assert.All(d.Points, p => Assert.InRange(p.At.Y, -Tolerance, Tolerance));
        // One line per point: each contact is drawn with its normal.
        Assert.Equal(d.Points.Count, d.Lines.Count);
        // The absolute value accepts a normal drawn up or down; just its being vertical matters.
        Assert.All(d.Lines, l => Assert.True(MathF.Abs(Vector3.Normalize(l.To - l.From).Y) > 0.999f));
    }

    [Fact]
    public void Colliders_are_outlined_in_their_pose_and_triggers_only_by_their_own_overlay()
    {
        var d = Draw(DebugOverlay.Colliders);

        // The car's shell: 1.8 × 1.0 × 4.2 m, turned with the car.
        var shell = car.Root.Transform.Find("Shell")!;
        var (pose, half, _) = Assert.Single(d.Boxes, b => Vector3.Distance(b.Pose.Translation, shell.Position) < Tolerance);
        // Half extents are kept in the box's own space, so the turn does not change them: 1.8, 1.0
        // and 4.2 halved.
        Assert.Equal(new Vector3(0.9f, 0.5f, 2.1f), half);
        // System.Numerics matrices use row vectors, so the first row is the box's X axis in world
        // space. A pose that ignored the 30° turn would give a dot product of about 0.87 and fail.
        var right = new Vector3(pose.M11, pose.M12, pose.M13);
        Assert.True(Vector3.Dot(right, car.Root.Transform.Right) > 0.999f);

        Assert.Contains(d.Boxes, b => Vector3.Distance(b.Pose.Translation, crate.Position) < Tolerance && b.Half == new Vector3(0.5f));
        var lid = crate.Transform.Find("Lid")!;
        var lidBox = Assert.Single(d.Boxes, b => Vector3.Distance(b.Pose.Translation, lid.Position) < Tolerance);
        Assert.True(Vector3.Dot(new Vector3(lidBox.Pose.M11, lidBox.Pose.M12, lidBox.Pose.M13), lid.Right) > 0.999f);
        Assert.Contains(d.Boxes, b => b.Half.X >= 29.9f); // the ground mesh by its bounds
        // A trigger must be missing here, or it would be drawn twice when both overlays are on.
        Assert.DoesNotContain(d.Boxes, b => Vector3.Distance(b.Pose.Translation, zone.Transform.Position) < Tolerance);

        // Round shapes are made of lines at their radius: the ball's from its centre, the post's from its axis.
        var ballCentre = ball.Transform.Position;
        Assert.True(d.Lines.Count(l => MathF.Abs(Vector3.Distance(l.From, ballCentre) - 0.5f) < Tolerance) >= 48);
        var postCentre = post.Transform.Position;
        // The straight side runs from 0.6 above to 0.6 below the centre; the 0.4 caps bring the
        // whole post to 2 m. The test also fixes the direction, top to bottom.
        Assert.Contains(d.Lines, l => Vector3.Distance(l.From, postCentre + new Vector3(0.4f, 0.6f, 0f)) < Tolerance
            && Vector3.Distance(l.To, postCentre + new Vector3(0.4f, -0.6f, 0f)) < Tolerance);

        var triggers = Draw(DebugOverlay.Triggers);
        var (triggerPose, triggerHalf, triggerColor) = Assert.Single(triggers.Boxes, b => Vector3.Distance(b.Pose.Translation, zone.Transform.Position) < Tolerance);
        Assert.Equal(Vector3.One, triggerHalf);
        Assert.NotEqual(d.Boxes[0].Color, triggerColor);
    }

    [Fact]
    public void Each_body_shows_its_centre_of_mass_and_axes()
    {
        var d = Draw(DebugOverlay.CentreOfMass);

        // Two bodies, the car and the crate, with one point and three axis lines each. The lid
        // adds none, nor do the static shapes.
        Assert.Equal(2, d.Points.Count);
        Assert.Equal(6, d.Lines.Count);
        foreach (var body in new[] { car.Body, crate })
        {
            Assert.Contains(d.Points, p => Vector3.Distance(p.At, body.WorldCenterOfMass) < 1e-4f);
        }

        // The car's centre of mass is 0.2 m above its origin, not at its shell's centre.
        Assert.Equal(car.Root.Transform.TransformPoint(new Vector3(0f, 0.2f, 0f)).Y, car.Body.WorldCenterOfMass.Y, 3);
    }

    /// <summary>
    /// Counts its calls as well as drawing, so the test can tell a source that was skipped from one
    /// whose line was lost.
    /// </summary>
    private sealed class PathSource : IDebugDrawSource
    {
        public int Calls;

        public void DrawDebug(IDebugDrawer drawer, DebugOverlay overlays)
        {
            Calls++;
            drawer.DrawLine(Vector3.Zero, Vector3.UnitZ, Color.White);
        }
    }

    [Fact]
    public void A_source_draws_only_while_an_overlay_it_registered_for_is_on()
    {
        var source = new PathSource();
        rt.Rendering.DebugDraw.Add(source, DebugOverlay.Paths);

        Draw(DebugOverlay.Colliders);
        Assert.Equal(0, source.Calls);
        Assert.Single(Draw(DebugOverlay.Paths).Lines);
        Assert.Equal(1, source.Calls);

        rt.Rendering.DebugDraw.Remove(source);
        // All includes Paths, and other sources may draw lines too, so the test looks for this
        // source's exact line instead of an empty list.
        Assert.DoesNotContain(Draw(DebugOverlay.All).Lines, l => l.From == Vector3.Zero && l.To == Vector3.UnitZ);
        Assert.Equal(1, source.Calls);
    }

    /// <summary>
    /// Adds to a number instead of storing shapes, because a growing list would itself allocate and
    /// spoil the measurement. It has no DrawBox, so boxes go through the interface's default.
    /// </summary>
    private sealed class CountingDrawer : IDebugDrawer
    {
        public int Calls;

        public void DrawLine(Vector3 from, Vector3 to, Color color) => Calls++;

        public void DrawPoint(Vector3 position, Color color) => Calls++;
    }

    [Fact]
    public void Drawing_everything_allocates_nothing()
    {
        var drawer = new CountingDrawer();
        var debug = rt.Rendering.DebugDraw;
        debug.Overlays = DebugOverlay.All;
        // A first draw outside the measurement, so that buffers which grow on first use are not
        // counted.
        debug.Draw(drawer);
        rt.StepFixed(1);

        Assert.Equal(0, SteadyAllocation.Bytes(20, () => debug.Draw(drawer)));
        // 21 stands for the first draw plus the 20 measured ones. Needing more than 2100 calls
        // shows that the zero bytes did not come from an overlay that drew nothing.
        Assert.True(drawer.Calls > 21 * 100);
    }
}
