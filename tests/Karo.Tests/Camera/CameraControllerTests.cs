/*
 * Tests the camera rig that follows a car: its pose for the car's size, switching views, stopping
 * at obstacles, looking around and back, shake, field of view, slopes and trailers. Most tests
 * build views with MarkedPreset and a rig with Rig, bind the rig to a car through Initialize, step
 * the runtime and then read the mount or the pivots. The constructor opens a runtime with an empty
 * scene first, because cars, blocks and rigs are created without naming one. The free-look test
 * opens a second runtime, since its scripted input device is passed in at creation.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.Mathematics;
using Karo.Tests.Player;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;
using Karo.Tests.Vehicles.Trailer;
using Preset = Karo.CameraController.CameraPreset;

namespace Karo.Tests.CameraRig;

public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// Near and Far are the marker poses that MarkedPreset gives a view. Halfway between them is
    /// (0, 5.5, -22.5), the pose expected for size 22.5; sizes 3 and 50 land on the ends.
    /// </summary>
    private static readonly Vector3 Near = new(0f, 2f, -5f);
    private static readonly Vector3 Far = new(0f, 9f, -40f);
    private readonly Runtime rt;

    public CameraControllerTests()
    {
        rt = PlayerFixture.Create(out _, new List<string>());
        rt.Scenes.LoadBuilt("Camera", _ => { });
    }

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(22.5f, 0.5f)]
    [InlineData(50f, 1f)]
    public void Car_size_picks_the_pose_between_near_and_far(float size, float t)
    {
        var preset = MarkedPreset(far: true);
        // There is no rig in this test, so the preset is initialised by hand before it is asked
        // for a pose.
        preset.Init();

        var expected = Near + ((Far - Near) * t);
        Assert.True(Vector3.Distance(expected, preset.GetLocalPosition(size)) < 1e-4f, $"{preset.GetLocalPosition(size)}");
        // A cockpit view has no markers here and must sit at the mount's origin for every size.
        Assert.Equal(Vector3.Zero, new Preset { IsFirstPerson = true }.GetLocalPosition(size));
    }

    [Fact]
    public void A_view_without_a_far_marker_uses_the_near_pose_for_every_size()
    {
        var preset = MarkedPreset(far: false);
        preset.Init();

        Assert.Equal(Near, preset.GetLocalPosition(3f));
        Assert.Equal(Near, preset.GetLocalPosition(50f));
    }

    [Fact]
    public void A_car_without_a_cockpit_skips_the_cockpit_view_and_the_stored_view_comes_back_at_once()
    {
        var car = PlayerFixture.Car("A");
        // The cockpit view stands at index 1. The car has no cockpit, so stepping on from index 0
        // must land on index 2.
        var rig = Rig(MarkedPreset(true), new Preset { IsFirstPerson = true }, MarkedPreset(true, "Far"));
        rig.Initialize(car);

        rig.SetNextCamera();

        Assert.Equal("Far", rig.ActivePreset!.PresetName);
        // What is stored is the index in the full list, with the skipped view counted. The default
        // of -1 makes a missing setting fail.
        Assert.Equal(2, rt.Settings.GetInt("CameraIndex0", -1));

        // A new rig with the same views shares only the settings with the first, so its view can
        // only come from the stored index.
        var other = Rig(MarkedPreset(true), new Preset { IsFirstPerson = true }, MarkedPreset(true, "Far"));
        other.Initialize(PlayerFixture.Car("B", new Vector3(10f, 0f, 0f)));
        Assert.Equal("Far", other.ActivePreset!.PresetName);
        // No frame has been stepped since Initialize, so the pose must be set at once and not
        // blended in.
        var mount = other.CameraParentTransform!.Transform.LocalPosition;
        Assert.True(Vector3.Distance(other.ActivePreset.GetLocalPosition(other.Car!.Size), mount) < 1e-4f, $"{mount}");
    }

    [Fact]
    public void Only_cockpit_views_and_a_car_without_a_cockpit_leave_the_view_as_it_is_instead_of_cycling_forever()
    {
        // Neither view suits this car, so a search for the next usable one finds nothing and has
        // to end by itself.
        var rig = Rig(new Preset { IsFirstPerson = true }, new Preset { IsFirstPerson = true });

        Assert.True(rig.Initialize(PlayerFixture.Car("A")));
        rig.SetNextCamera();
        rt.StepFrames(3, 0.02f);

        Assert.True(rig.ActivePreset!.IsFirstPerson);
    }

    [Fact]
    public void Unbinding_gives_the_field_of_view_and_the_scene_camera_back()
    {
        // The scene's camera carries the same main camera tag as the rig's own; binding the rig
        // switches it off and unbinding must switch it on again.
        var sceneCamera = new SceneObject("SceneCamera") { Tag = Karo.Engine.Rendering.Camera.MainCameraTag };
        sceneCamera.AddComponent<Karo.Engine.Rendering.Camera>();
        var car = PlayerFixture.Car("A");
        var rig = Rig(MarkedPreset(true));
        // 42 is in place before Initialize and is the value to restore; the 70 set afterwards
        // stands for a change made while bound and must be dropped.
        rig.MainCamera!.FieldOfView = 42f;
        rig.Initialize(car);
        rig.MainCamera.FieldOfView = 70f;
        Assert.False(sceneCamera.ActiveSelf);

        rig.Uninitialize();

        Assert.Equal(42f, rig.MainCamera.FieldOfView);
        Assert.True(sceneCamera.ActiveSelf);
    }

    // The camera 8 m behind the car; a wall 5 m back (its near face at 5 m) and a pillar 2.5 m back in front of it.
    [Theory]
    [InlineData(false, null, -4.9f)]
    [InlineData(true, null, -8f)]
    [InlineData(false, false, -2.4f)]
    [InlineData(false, true, -4.9f)]
    public void The_nearest_solid_surface_stops_the_camera_on_the_car_side_but_a_car_does_not(bool movingWall, bool? movingPillar, float expectedZ)
    {
        // The camera stops 0.1 m short of the surface it meets: the wall's near face at -5 gives
        // -4.9 and the pillar's at -2.5 gives -2.4. A block with a rigid body is ignored, so a
        // moving wall leaves the camera at its full -8, and a moving pillar leaves it to the wall
        // behind.
        var car = PlayerFixture.Car("A");
        Block("Wall", new Vector3(0f, 0f, -5.5f), new Vector3(10f, 10f, 1f), movingWall);
        if (movingPillar is bool moving)
        {
            Block("Pillar", new Vector3(0f, 0f, -3f), new Vector3(1f, 10f, 1f), moving);
        }

        var preset = new Preset { CheckObstacles = true, EnableShake = false };
        var marker = new SceneObject("Marker");
        marker.Transform.LocalPosition = new Vector3(0f, 0f, -8f);
        preset.MinCameraLocalPosition = marker;
        var rig = Rig(preset);
        // Bit 0 is layer 0; Block leaves its objects on their default layer.
        rig.ObstacleMask = 1 << 0;
        rig.Initialize(car);
        rt.StepFixed(2);

        // Measured from the rig, so any movement of the rig itself drops out.
        float z = rig.CameraParentTransform!.Transform.Position.Z - rig.Transform.Position.Z;
        Assert.Equal(expectedZ, z, 2);
    }

    // A truck's trailer lies on the ray before the wall: its box and its parts move with it, its trigger boxes never
    // block. They are more than the cast's four hits hold, and the wall beyond them still stops the camera.
    [Fact]
    public void A_wall_behind_more_moving_parts_and_triggers_than_the_cast_holds_still_stops_the_camera()
    {
        var car = PlayerFixture.Car("A");
        Block("Wall", new Vector3(0f, 0f, -5.5f), new Vector3(10f, 10f, 1f), false);
        // The parts stand at -1.5 to -2.7 and the triggers at -3.2 to -4.4, so eight boxes lie
        // before the wall's face at -5, twice what one cast holds.
        for (int i = 0; i < 4; i++)
        {
            Block($"Trailer part {i}", new Vector3(0f, 0f, -1.5f - (i * 0.4f)), new Vector3(3f, 3f, 0.1f), true);
            Block($"Trailer trigger {i}", new Vector3(0f, 0f, -3.2f - (i * 0.4f)), new Vector3(3f, 3f, 0.1f), false).IsTrigger = true;
        }

        var preset = new Preset { CheckObstacles = true, EnableShake = false };
        var marker = new SceneObject("Marker");
        marker.Transform.LocalPosition = new Vector3(0f, 0f, -8f);
        preset.MinCameraLocalPosition = marker;
        var rig = Rig(preset);
        rig.ObstacleMask = 1 << 0;
        rig.Initialize(car);
        rt.StepFixed(2);

        float z = rig.CameraParentTransform!.Transform.Position.Z - rig.Transform.Position.Z;
        Assert.Equal(-4.9f, z, 2);
    }

    /// <summary>
    /// Places a box that counts as moving when it has a rigid body and as fixed without one. The
    /// collider is returned so that a caller can turn it into a trigger.
    /// </summary>
    private static BoxCollider Block(string name, Vector3 position, Vector3 size, bool moving)
    {
        var block = new SceneObject(name);
        block.Transform.Position = position;
        var collider = block.AddComponent<BoxCollider>();
        collider.Size = size;
        if (moving)
        {
            // With gravity the block would start to fall out of the camera's way during the steps.
            block.AddComponent<RigidBody>().UseGravity = false;
        }

        return collider;
    }

    [Fact]
    public void Free_look_holds_on_a_standing_car_and_swings_back_after_driving_for_the_hold_time()
    {
        var dev = new ScriptedInputDevice();
        // Objects made from here on belong to this runtime, so it is the one to step; the
        // fixture's own runtime stays idle until Dispose.
        using var own = PlayerFixture.Create(out _, new List<string>(), input: dev);
        // The axis map has to be loaded before the device's "Mouse X" can reach the car's input.
        own.Input.AxisMap = Karo.Engine.InputMap.Load(Karo.Content.Input.InputInstaller.FilePath, Karo.Content.Input.InputInstaller.RequiredNames);
        own.Scenes.LoadBuilt("Look", _ => { });
        var car = PlayerFixture.Car("A");
        var input = new SceneObject("Input").AddComponent<CarControllerInput>();
        input.Initialize(car);
        var rig = Rig(MarkedPreset(true));
        rig.ActivePreset!.EnableRotation = true;
        rig.ActivePreset.EnableShake = false;
        rig.UserControl = input;
        rig.Initialize(car);

        dev.SetAxis("Mouse X", 30f);
        own.StepFrames(3, 0.02f);
        dev.SetAxis("Mouse X", 0f);
        // 500 frames of 0.02 s are 10 s at a standstill, longer than the whole drive below, so it
        // is the driving and not the time alone that brings the view back.
        own.StepFrames(500, 0.02f);
        float held = Karo.Engine.Mathematics.Rotations.Angle(Quaternion.Identity, rig.HorizontalRotation!.Transform.LocalRotation);
        Assert.True(held > 30f, $"the view turned back to {held} degrees on a standing car");

        // The first 150 frames are 3 s of driving, still within the hold time. The next 200 make
        // it 7 s, enough for the hold to run out and the view to swing back to within a degree.
        car.RB!.Velocity = new Vector3(0f, 0f, 10f);
        own.StepFrames(150, 0.02f);
        Assert.True(Karo.Engine.Mathematics.Rotations.Angle(Quaternion.Identity, rig.HorizontalRotation.Transform.LocalRotation) > 30f);
        own.StepFrames(200, 0.02f);
        Assert.True(Karo.Engine.Mathematics.Rotations.Angle(Quaternion.Identity, rig.HorizontalRotation.Transform.LocalRotation) < 1f);
    }

    [Fact]
    public void Without_rotation_the_rig_keeps_the_world_axes_whatever_the_heading()
    {
        var car = PlayerFixture.Car("A");
        // Two radians are about 115 degrees, so a rig that followed the heading would be far
        // outside the half degree allowed. The view's EnableRotation stays at its default here.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        var rig = Rig(MarkedPreset(true));
        rig.Initialize(car);
        rt.StepFrames(200, 0.02f);

        Assert.True(Karo.Engine.Mathematics.Rotations.Angle(Quaternion.Identity, rig.Transform.Rotation) < 0.5f);
    }

    /// <summary>
    /// The outside view turns right round. A cockpit view turns to its limit of 170 degrees, but a
    /// limit of 180 gives no turn at all, just like a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(false, 170f, 180f)]
    [InlineData(true, 170f, 170f)]
    [InlineData(true, 180f, 0f)]
    [InlineData(true, 0f, 0f)]
    public void Reversing_on_the_ground_looks_back_as_far_as_the_view_allows(bool cockpit, float limit, float expected)
    {
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        // The car settles on its wheels first, because looking back needs it grounded, as asserted
        // after the loop.
        rt.StepFixed(25);
        var preset = cockpit ? new Preset { IsFirstPerson = true, LookingBackLimitAngle = limit } : MarkedPreset(true);
        preset.EnableRotation = true;
        preset.EnableShake = false;
        var rig = Rig(preset);
        rig.Initialize(car);

        for (int i = 0; i < 150; i++)
        {
            // Gear and speed are set again each frame because the car's own simulation may change
            // them between frames.
            car.CurrentGear = -1;
            car.RB!.Velocity = car.Transform.Forward * -2f;
            rt.StepFrames(1, 0.02f);
        }

        Assert.True(car.VehicleIsGrounded);
        var yaw = rig.HorizontalRotation!.Transform;
        Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, yaw.LocalRotation), 0);

        // The driver's head shifts sideways in step with the look, none at all in a view that may not look aside.
        float shift = cockpit && limit > 0f ? preset.LookingBackXOffset * expected / limit : 0f;
        // At limit 170 the full offset is expected (170 / 170), at limit 180 none (0 / 180). A
        // limit of 0 is kept out of the division above. Abs leaves open to which side the head
        // moves.
        Assert.Equal(shift, MathF.Abs(yaw.LocalPosition.X), 2);
    }

    [Fact]
    public void At_speed_the_shake_stays_within_its_share_of_the_radius_and_settles_below_the_start_speed()
    {
        var car = PlayerFixture.Car("A");
        // Without a far marker the pose is Near for every size, so any difference from Near is
        // shake alone.
        var rig = Rig(MarkedPreset(false));
        rig.Initialize(car);
        var mount = rig.CameraParentTransform!.Transform;

        // 37.5 m/s is halfway from the start (15) to full shake (60): half the 0.08 m radius.
        float largest = 0f;
        for (int i = 0; i < 400; i++)
        {
            car.RB!.Velocity = new Vector3(0f, 0f, 37.5f);
            rt.StepFrames(1, 0.02f);
            var offset = mount.LocalPosition - Near;
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)));
            Assert.Equal(0f, offset.Z, 5);
        }

        // The upper bound is 0.5 × 0.08 = 0.04 m on each axis plus rounding; the lower one proves
        // that the camera shakes at all.
        Assert.InRange(largest, 0.02f, 0.04f + 1e-5f);
        for (int i = 0; i < 100; i++)
        {
            car.RB!.Velocity = new Vector3(0f, 0f, 10f);
            rt.StepFrames(1, 0.02f);
        }

        // 10 m/s is below the 15 m/s start, and after 100 frames the offset must be exactly zero,
        // not merely small.
        Assert.Equal(Near, mount.LocalPosition);
    }

    [Theory]
    [InlineData(false, 75f)]
    [InlineData(true, 90f)]
    public void The_field_of_view_widens_with_speed_and_boost_at_full_throttle_and_narrows_again_at_rest(bool boost, float expected)
    {
        // From 60 degrees at rest, 50 m/s adds 15 and the boost another 15, which gives the
        // expected 75 and 90.
        var car = PlayerFixture.Car("A");
        car.Engine.EnableBoost = true;
        car.CarControl = new TestDriver { Acceleration = 1f, Boost = boost };
        var rig = Rig(MarkedPreset(false));
        rig.Initialize(car);

        // 50 m/s is half of the speed offset's 100 m/s; the boost reserve (2 s) outlasts the zoom.
        for (int i = 0; i < 80; i++)
        {
            car.RB!.Velocity = new Vector3(0f, 0f, 50f);
            rt.StepFrames(1, 0.02f);
        }

        Assert.Equal(expected, rig.MainCamera!.FieldOfView, 0.1f);

        // A new driver gives neither throttle nor boost, so with the speed at zero nothing is left
        // to widen the view.
        car.CarControl = new TestDriver();
        car.RB!.Velocity = Vector3.Zero;
        rt.StepFrames(100, 0.02f);
        Assert.Equal(60f, rig.MainCamera.FieldOfView, 0.1f);
    }

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(60f, 30f)]
    [InlineData(90f, 90f)]
    public void The_rig_stays_level_on_gentle_slopes_and_follows_steep_ground(float slope, float tilt)
    {
        // The ground's normal leans by the slope's angle about Z. SlopeUp is static and needs no
        // rig.
        var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.DegreesToRadians(slope)));

        var up = CameraController.SlopeUp(normal);

        Assert.Equal(tilt, Karo.Engine.Mathematics.Vectors.Angle(up, Vector3.UnitY), 2);
        // The comparison with the normal decides only the 90 degree case, where the rig must stand
        // fully on the ground's normal; for smaller tilts the second condition already holds.
        Assert.True(Vector3.Cross(up, normal).LengthSquared() < 1e-6f || tilt < 90f, "the up vector leaves the plane of the normal");
    }

    [Fact]
    public void Hitching_a_trailer_moves_the_camera_smoothly_to_the_pose_for_car_and_trailer()
    {
        VehicleFixture.FlatGround();
        var tenMetres = new Vector3(2f, 2f, 10f);
        // The mesh added in the setup makes the car 10 m long and the trailer gets the same, so
        // the size the camera works with goes from 10 to 20 once they are joined. The hitch and
        // its layer mask must be set for the car to find the trailer.
        var car = TestCarBuilder.Build(default, setup: c =>
        {
            c.TrailerConnectorMask = 1 << TestTrailerBuilder.ConnectorLayer;
            var hitch = c.SceneObject.CreateChild("Hitch");
            hitch.Transform.LocalPosition = TestTrailerBuilder.CarHitch;
            c.TrailerConnectorPosition = hitch;
            VehicleFixture.AddMesh(c.SceneObject, "Body", tenMetres, Vector3.Zero);
        });
        var trailer = TestTrailerBuilder.NewTrailer(setup: t => VehicleFixture.AddMesh(t.SceneObject, "Box", tenMetres, Vector3.Zero));
        rt.StepFixed(5);
        var preset = MarkedPreset(true);
        preset.EnableShake = false;
        var rig = Rig(preset);
        rig.Initialize(car);
        var mount = rig.CameraParentTransform!.Transform;
        Assert.Equal((10f, 10f), (car.Size, trailer.Size));
        Assert.True(Vector3.Distance(preset.GetLocalPosition(10f), mount.LocalPosition) < 1e-4f);

        car.TryConnectDisconnectTrailer();
        rt.StepFrames(1, 0.02f);
        // Read after a single frame: the mount must have started to move, by at least 0.01 m, but
        // not have covered half the way, which a jump would.
        var during = mount.LocalPosition;
        rt.StepFrames(200, 0.02f);

        Assert.Same(trailer, car.ConnectedTrailer);
        var before = preset.GetLocalPosition(10f);
        var target = preset.GetLocalPosition(20f);
        Assert.InRange(Vector3.Distance(during, before), 0.01f, Vector3.Distance(target, before) * 0.5f);
        Assert.True(Vector3.Distance(target, mount.LocalPosition) < 1e-3f, $"{mount.LocalPosition} is not {target}");
    }

    /// <summary>
    /// Builds an outside view from loose marker objects. Without a far marker
    /// MaxCameraLocalPosition stays unset, which leaves the view a single pose.
    /// </summary>
    private static Preset MarkedPreset(bool far, string? name = null)
    {
        var near = new SceneObject("Near");
        near.Transform.LocalPosition = Near;
        var preset = new Preset { PresetName = name, MinCameraLocalPosition = near };
        if (far)
        {
            var farMarker = new SceneObject("FarMarker");
            farMarker.Transform.LocalPosition = Far;
            preset.MaxCameraLocalPosition = farMarker;
        }

        return preset;
    }

    // Root, yaw pivot, pitch pivot and mount with its camera, the views set before creation.
    private static CameraController Rig(params Preset[] presets)
    {
        var root = new SceneObject("Rig");
        // The root stays inactive while the rig is put together, so the controller wakes only at
        // the last SetActive, with its pivots, camera and views already in place.
        root.SetActive(false);
        var yaw = root.CreateChild("Yaw");
        var pitch = yaw.CreateChild("Pitch");
        var mount = pitch.CreateChild("Mount");
        var rig = root.AddComponent<CameraController>();
        rig.HorizontalRotation = yaw;
        rig.VerticalRotation = pitch;
        rig.CameraParentTransform = mount;
        rig.MainCamera = mount.CreateChild("Camera").AddComponent<Karo.Engine.Rendering.Camera>();
        // The rig's camera shares its tag with any scene camera, which is why a bound rig has to
        // switch the other one off.
        rig.MainCamera.SceneObject.Tag = Karo.Engine.Rendering.Camera.MainCameraTag;
        rig.CameraPresets.AddRange(presets);
        root.SetActive(true);
        return rig;
    }
}
