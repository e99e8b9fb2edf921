/*
 * Checks that a repair undoes dents, health loss and loose panels, whether it acts at once or
 * blends over frames, and with or without lifting the car. Crash builds a DamageFixture car, hits
 * it once and proves that the damage is there; the tests then ask for the repair, step the runtime
 * and, except for the one that times returning panels, end in AssertWhole. Frames last 0.02 s
 * throughout, so counts convert directly: 30 frames are 0.6 s. The runtime has to exist before
 * Crash is called.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Tests.Damage;

public sealed class DamageRestoreTests
{
    /// <summary>
    /// 40 m/s towards the rear. That is below the 50 at which a force is shortened, so the dent
    /// radius is 2.4 m by the same scale that gives 3 m at 50.
    /// </summary>
    private static readonly Vector3 IntoFront = new(0f, 0f, -40f);

    /// <summary>
    /// Carries a crashed car with a lamp the hit must not reach. UntouchedChanges records each
    /// health change of that lamp and has to stay empty through crash and repair.
    /// </summary>
    private sealed class Damaged
    {
        public required DamageFixture Fixture;
        public required DetachableObject[] Panels;
        public required DamageableObject Untouched;
        public readonly List<float> UntouchedChanges = new();
    }

    // A hit dents the front, damages the lamp and loosens the panels (hanging when given a hinge, else torn off).
    private static Damaged Crash(Runtime rt, bool smooth, bool lift, params bool[] hinged)
    {
        var panels = new List<DetachableObject>();
        DamageableObject? untouched = null;
        var f = new DamageFixture(
            setup: d =>
            {
                d.SmoothMeshRestore = smooth;
                d.MoveCarWhileRestoring = lift;
            },
            build: car =>
            {
                // One panel per flag; with no flags there are none, and the panel checks below
                // pass on the empty list.
                foreach (bool h in hinged)
                {
                    var panel = car.CreateChild("Panel");
                    // The panels sit on the point that is hit, so that one blow loosens them all.
                    panel.Transform.LocalPosition = DamageFixture.Front;
                    panel.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 0.05f);
                    var p = panel.AddComponent<DetachableObject>();
                    if (h)
                    {
                        // The panel is 0.5 m wide, so an anchor at x = -0.25 lies on its edge and
                        // the panel swings about the vertical like a door.
                        p.Joints = [new PartJoint { hingeAxis = Vector3.UnitY, hingeAnchor = new Vector3(-0.25f, 0f, 0f) }];
                        // A hinge that cannot break keeps the panel hanging, so it does not turn
                        // into a detached one during the test.
                        p.BreakForce = float.PositiveInfinity;
                    }

                    panels.Add(p);
                }

                var back = car.CreateChild("Tail lamp");
                // At z = -2 the lamp is about 4 m from the hit, outside the dent radius.
                back.Transform.LocalPosition = new Vector3(0f, 0.5f, -2f);
                untouched = back.AddComponent<DamageableObject>();
            });
        foreach (var p in panels)
        {
            p.SetUp();
        }

        var result = new Damaged { Fixture = f, Panels = panels.ToArray(), Untouched = untouched! };
        // Subscribed before the hit, so a change caused by the crash would be caught as well as
        // one caused by the repair.
        untouched!.OnChangeHealthAction += result.UntouchedChanges.Add;
        f.Hit(IntoFront, points: 3);
        rt.StepFrames(2, 0.02f);
        // These checks keep the tests honest: on an unharmed car a repair that does nothing would
        // pass.
        Assert.True(f.LargestDisplacement() > 0f);
        Assert.True(f.Part.Health < 100f);
        Assert.All(panels, p => Assert.True(p.IsLoose));
        return result;
    }

    private static void AssertWhole(Damaged d)
    {
        var f = d.Fixture;
        foreach (var e in f.Damage.Meshes)
        {
            // Both the controller's working vertices and those of the mesh must match the rest
            // shape exactly, as one could be reset without the other.
            Assert.Equal(e.InitialVerts, e.Verts);
            Assert.Equal(e.InitialVerts, e.Mesh.Vertices);
        }

        Assert.Equal(100f, f.Part.Health);
        Assert.Equal(1000f, f.Body.Mass);
        Assert.All(d.Panels, p => Assert.Equal((false, false), (p.IsLoose, p.IsDetached)));
        // A repair must not raise a health event for a part that lost nothing.
        Assert.Empty(d.UntouchedChanges);
    }

    [Fact]
    public void AnImmediateRestoreRepairsEverythingBeforeItReturnsAndLiftsTheCarUpright()
    {
        using var rt = TestRuntime.Create();
        var d = Crash(rt, smooth: false, lift: true, true, false);
        var body = d.Fixture.Body;
        // Pitch and roll have to be levelled while the 30 degree heading survives, so all three
        // angles start away from zero.
        body.Rotation = Rotations.Euler(10f, 30f, 5f);
        var before = body.Position;

        d.Fixture.Damage.RestoreCar();

        // No frame is stepped after RestoreCar, so work left to a later frame fails here.
        AssertWhole(d);
        Assert.Equal(before.Y + 1f, body.Position.Y, 4);
        var euler = Rotations.ToEuler(body.Rotation);
        Assert.Equal(30f, euler.Y, 2);
        // DeltaAngle measures around the circle, so 359.99 degrees counts as 0.01 away from level.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 2);
    }

    [Fact]
    public void AGradualRestoreLiftsTheCarThenEndsInTheExactShapeWhateverTheCurve()
    {
        using var rt = TestRuntime.Create();
        var d = Crash(rt, smooth: true, lift: true, false);
        // The curve undershoots, overshoots and ends at 0.4, so the exact final shape cannot come
        // from the curve's last value.
        d.Fixture.Damage.SmoothRestoreCurve = new Curve(new Keyframe(0f, -2f), new Keyframe(0.5f, 3f), new Keyframe(1f, 0.4f));
        var body = d.Fixture.Body;
        body.Rotation = Rotations.Euler(0f, 30f, 20f);
        float y = body.Position.Y;

        d.Fixture.Damage.RestoreCar();
        // Five frames are 0.1 s, still within the 0.26 s lift, during which the body must be
        // kinematic.
        rt.StepFrames(5, 0.02f);
        Assert.True(body.IsKinematic);
        rt.StepFrames(100, 0.02f);

        AssertWhole(d);
        Assert.False(body.IsKinematic);
        Assert.Equal(y + 1f, body.Position.Y, 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, Rotations.ToEuler(body.Rotation).Z), 1);
        Assert.Equal(30f, Rotations.ToEuler(body.Rotation).Y, 1);
    }

    [Fact]
    public void DetachedPartsReturnOneByOneAndALoosePartAtOnce()
    {
        using var rt = TestRuntime.Create();
        // The first panel hangs on a hinge and the other two are torn off, so both ways back are
        // timed in one repair.
        var d = Crash(rt, smooth: true, lift: false, true, false, false);
        Assert.Equal([false, true, true], d.Panels.Select(p => p.IsDetached));

        d.Fixture.Damage.RestoreCar();
        // Minus one marks a panel that is not back yet; the loop stores only the first time each
        // is seen in place.
        var back = new[] { -1f, -1f, -1f };
        float t = 0f;
        rt.StepFrames(1, 0.02f);
        for (int frame = 0; frame < 30; frame++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (back[i] < 0f && !d.Panels[i].IsLoose)
                {
                    back[i] = t;
                }
            }

            rt.StepFrames(1, 0.02f);
            t += 0.02f;
        }

        Assert.InRange(back[0], 0f, 0.021f);
        // Torn-off panels follow at steps of about 0.1 s, with one frame of 0.02 s allowed either
        // way.
        Assert.InRange(back[1] - back[0], 0.08f, 0.12f);
        Assert.InRange(back[2] - back[1], 0.08f, 0.12f);
    }

    // The default repair (gradual, with the lift) hangs the panels back inside a frame: a hinge or body left to the
    // end of that frame would carry the panel on for one more physics step, off its place until the next repair.
    [Fact]
    public void AHingedPanelIsExactlyInItsPlaceAfterTheDefaultRestore()
    {
        using var rt = TestRuntime.Create();
        var d = Crash(rt, smooth: true, lift: true, true);
        var panel = d.Panels[0];
        // Swung open on its hinge.
        panel.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(0f, 3f, 0f);
        // At 3 rad/s, ten frames would turn a freely swinging panel by 0.6 rad, about 34 degrees.
        rt.StepFrames(10, 0.02f);
        Assert.True(panel.IsLoose && !panel.IsDetached);
        Assert.True(Vector3.Distance(panel.Transform.LocalPosition, DamageFixture.Front) > 0.01f);

        d.Fixture.Damage.RestoreCar();
        rt.StepFrames(100, 0.02f);

        AssertWhole(d);
        // Once home the panel is again a plain child of the car: with a body or hinge left,
        // physics could move it.
        Assert.Null(panel.GetComponent<RigidBody>());
        Assert.Null(panel.Hinge);
        Assert.True(Vector3.Distance(panel.Transform.LocalPosition, DamageFixture.Front) < 1e-4f, $"{panel.Transform.LocalPosition}");
        Assert.True(Rotations.Angle(panel.Transform.LocalRotation, Quaternion.Identity) < 0.01f, $"{panel.Transform.LocalRotation}");
    }

    // A second call part-way through stops the first: the repair starts over and heals the parts a whole repair
    // (lift 0.26 s, blend 0.5 s) after the second call, the body held kinematic until then. A first routine left
    // running would heal them and release the body when it ends, soon after the second call.
    [Fact]
    public void TwoRestoreCallsLeaveOneRestoreRunning()
    {
        using var rt = TestRuntime.Create();
        var d = Crash(rt, smooth: true, lift: true);
        var changes = d.Fixture.PartChanges;
        // Drops the health loss of the crash, so the next entry can only be the healing.
        changes.Clear();
        d.Fixture.Damage.RestoreCar();
        // 30 frames are 0.6 s, short of the full 0.76 s, so the first repair is interrupted before
        // it heals.
        rt.StepFrames(30, 0.02f);
        Assert.Empty(changes);

        d.Fixture.Damage.RestoreCar();
        int frames = 0;
        bool heldKinematic = true;
        while (changes.Count == 0 && frames < 200)
        {
            // Sampled before each step, so the body's release in the step that heals the part is
            // not held against it. The limit of 200 frames ends the loop if healing never comes.
            heldKinematic &= d.Fixture.Body.IsKinematic;
            rt.StepFrames(1, 0.02f);
            frames++;
        }

        // A fresh repair takes about 0.76 s. A surviving first one would heal the part only about
        // 0.16 s after the second call and fall below the range.
        Assert.InRange(frames * 0.02f, 0.7f, 0.9f);
        Assert.True(heldKinematic);
        rt.StepFrames(100, 0.02f);
        AssertWhole(d);
        Assert.False(d.Fixture.Body.IsKinematic);
        Assert.Single(changes);
    }

    [Fact]
    public void TheVehicleRestoresThroughItsDamageControllerOrSaysItHasNone()
    {
        using var rt = TestRuntime.Create(out var log);
        var alone = TestRuntime.Add<VehicleController>("Cart");
        // With no damage controller on the object the call must leave a log line and return
        // without throwing.
        alone.RestoreVehicle();
        Assert.Contains(log.Lines, l => l.Message == "VehicleDamageController component not found");

        var d = Crash(rt, smooth: false, lift: false);
        d.Fixture.Car.AddComponent<VehicleController>().RestoreVehicle();
        AssertWhole(d);
    }
}
