/*
 * Checks the car read-outs on screen: wheel damage markers, speed, gear, rev colours and warning
 * lamps, along with the in-car dashboard and the fading hint text. Hud builds a small read-out by
 * hand with known colours, and a test binds it to a car with Initialize. The runtime is then
 * stepped by frames of 0.02 s, and the test reads the resulting colours and texts. StillCar and
 * SetRpm hold the revs at chosen values for the rev colour tests.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.UI;
using Karo.Tests.Player;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.UI;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// The four colours differ from one another, so a failed comparison tells which state was
    /// painted. The rev tests reuse the first three as their band colours.
    /// </summary>
    private static readonly Vector4 Full = new(0f, 1f, 0f, 1f);
    private static readonly Vector4 High = new(1f, 1f, 0f, 1f);
    private static readonly Vector4 Low = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 Dead = new(0.2f, 0.2f, 0.2f, 1f);
    private readonly CaptureLogSink log;
    private readonly Runtime rt;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own runtime and
    /// log, and Dispose ends that runtime afterwards.
    /// </summary>
    public HudTests()
    {
        rt = PlayerFixture.Create(out log, new List<string>());
        rt.Scenes.LoadBuilt("Hud", _ => { });
    }

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 0f)]
    public void A_marker_shows_full_health_apart_from_the_blend_and_a_dead_part_in_its_own_colour(float damage, float share)
    {
        var hud = Hud();
        var part = new SceneObject("Part").AddComponent<DamageableObject>();
        var image = UiFactory.CreateImage("Marker", new SceneObject("Map").AddComponent<RectTransform>(), Vector4.Zero);
        part.SetDamage(damage);

        hud.OnChangeHealthPart(part, image);

        // Full health has its own colour and is not the top of the blend. Half health gives
        // halfway from red to yellow, (1, 0.5, 0, 1).
        var expected = share switch { 1f => Full, 0f => Dead, _ => Low + ((High - Low) * share) };
        Assert.Equal(expected, image.Color);
    }

    // A kill tells its health change while the part still reads its old health; the marker must end dead.
    [Fact]
    public void A_wheel_torn_off_paints_its_marker_dead()
    {
        VehicleFixture.FlatGround();
        var car = VehicleFixture.RestingSedan(out _);
        var hud = Hud();
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);
        var wheel = car.Wheels[0];
        // Damage short of killing first puts the marker on a blended colour, so the dead colour
        // afterwards can only come from the kill.
        wheel.SetDamage(wheel.InitHealth * 0.3f);

        wheel.Kill();

        Assert.Equal(Dead, hud.WheelImages[0].Color);
    }

    [Fact]
    public void Binding_clones_one_marker_per_wheel_and_rebinding_does_not_pile_them_up()
    {
        VehicleFixture.FlatGround();
        var car = VehicleFixture.RestingSedan(out _);
        var hud = Hud();
        hud.Initialize(car);
        // Bound twice on purpose: the second call must clear the first set of markers before
        // making its own.
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);

        var map = hud.WheelImageRef!.Transform.Parent!;
        Assert.Equal(4, car.Wheels.Length);
        // The extra child is the template the markers are cloned from; it stays under the map but
        // is switched off.
        Assert.Equal(car.Wheels.Length + 1, CountLiveChildren(map));
        float farthest = 0f;
        for (int i = 0; i < map.ChildCount; i++)
        {
            farthest = MathF.Max(farthest, map.GetChild(i).LocalPosition.Length());
        }

        // The markers are scaled to fit the map, so the farthest one lies exactly at the set
        // distance from its centre.
        Assert.Equal(hud.MaxLocalDistanceBetweenWheels, farthest, 3);
        Assert.False(hud.WheelImageRef.SceneObject.ActiveSelf);
        // The icon was made opaque white, so a clear one shows that binding puts the lamps out.
        Assert.Equal(0f, hud.ABSIcon!.Color.W);

        hud.Uninitialize();
        rt.StepFrames(1, 0.02f);
        // Unbinding takes the clones away and leaves the template for the next car.
        Assert.Equal(1, CountLiveChildren(map));
    }

    [Fact]
    public void The_speed_label_waits_for_its_refresh_time()
    {
        var car = PlayerFixture.Car("A");
        var hud = Hud();
        hud.UpdateSpeedTime = 0.5f;
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);
        Assert.Equal("0", hud.CurrentSpeedText!.Content);

        car.RB!.Velocity = new Vector3(0f, 0f, 10f);
        // 20 frames are 0.4 s, short of the 0.5 s refresh, and 10 more make 0.6 s. The label then
        // shows 10 m/s as 36 km/h.
        rt.StepFrames(20, 0.02f);
        Assert.Equal("0", hud.CurrentSpeedText.Content);
        rt.StepFrames(10, 0.02f);
        Assert.Equal("36", hud.CurrentSpeedText.Content);
    }

    [Fact]
    public void An_in_car_dashboard_without_a_car_logs_and_removes_itself_and_snaps_needles_when_disabled()
    {
        var lone = new SceneObject("Dash").AddComponent<DashboardInsideCar>();
        rt.StepFrames(1, 0.02f);
        Assert.True(log.Contains("Car in parent not found"));
        Assert.True(lone.IsDestroyed);

        var car = PlayerFixture.Car("A");
        var needle = car.SceneObject.CreateChild("Needle").Transform;
        needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f);
        var dash = car.SceneObject.CreateChild("Dash").AddComponent<DashboardInsideCar>();
        dash.SpeedArrow = needle;
        rt.StepFrames(1, 0.02f);
        dash.SetDamage(float.MaxValue);
        // The needle is moved by hand after the dashboard has been destroyed by damage; if it
        // stays here, the dead dashboard no longer drives it.
        needle.LocalRotation = Quaternion.Identity;
        rt.StepFrames(2, 0.02f);
        Assert.Equal(Quaternion.Identity, needle.LocalRotation);

        dash.Enabled = false;
        // 30° is neither the needle's first angle of 2 rad (about 115°) nor the zero set above, so
        // the disabling itself must have moved it.
        Assert.Equal(30f, Karo.Engine.Mathematics.Rotations.ToEuler(needle.LocalRotation).Z, 3);
    }

    [Theory]
    [InlineData(DisappearingText.DisappearAction.EnterVolume, true)]
    [InlineData(DisappearingText.DisappearAction.ExitVolume, false)]
    public void A_hint_fades_and_goes_once_a_body_enters_its_volume(DisappearingText.DisappearAction action, bool fades)
    {
        var sign = new SceneObject("Hint");
        sign.AddComponent<BoxCollider>().IsTrigger = true;
        var hint = sign.AddComponent<DisappearingText>();
        hint.Action = action;
        hint.DisappearTime = 0.5f;
        hint.Text = UiFactory.CreateText("Text", sign.AddComponent<RectTransform>(), "Press C to change view");
        var body = new SceneObject("Body");
        body.AddComponent<BoxCollider>();
        // Both objects are at the origin, so the body is inside the volume from the start; without
        // gravity it stays there and the exit case never fires.
        body.AddComponent<RigidBody>().UseGravity = false;

        // 10 steps are 0.2 s of the 0.5 s fade, so the text is partly clear. The 40 that follow
        // bring it to 1 s, well past the end.
        rt.StepFixed(10);
        Assert.Equal(fades, hint.Text.Color.W < 1f);
        rt.StepFixed(40);
        Assert.Equal(fades, sign.IsDestroyed);
    }

    private static int CountLiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // A destroyed child can still be listed under its parent, so it is left out here
            // instead of trusting ChildCount.
            n += t.GetChild(i).SceneObject.IsDestroyed ? 0 : 1;
        }

        return n;
    }

    [Fact]
    public void A_car_bound_in_neutral_reads_N_from_the_first_frame()
    {
        VehicleFixture.FlatGround();
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var hud = Hud();
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);

        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(CarStateUI.NeutralGear, hud.CurrentGearText!.Content);
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "R")]
    public void The_gear_reads_N_while_a_shift_lasts_then_the_new_gear(bool up, string after)
    {
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        // With the automatic box off, the gear changes only when the test asks. From neutral, up
        // leads to first and down to reverse.
        car.Gearbox.AutomaticGearBox = false;
        var hud = Hud();
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);

        if (up)
        {
            car.NextGear();
        }
        else
        {
            car.PrevGear();
        }

        // 0.1 s falls inside the shift, which the next line confirms; after 0.5 s in all it is
        // over.
        rt.StepFrames(5, 0.02f);
        Assert.True(car.InChangeGear);
        Assert.Equal(CarStateUI.NeutralGear, hud.CurrentGearText!.Content);
        rt.StepFrames(20, 0.02f);
        Assert.Equal(after, hud.CurrentGearText.Content);
    }

    // Cut-off at the default 6800 rpm: high above 6500, medium above 5300.
    [Theory]
    [InlineData(6500f, 1)]
    [InlineData(6501f, 2)]
    [InlineData(5300f, 0)]
    [InlineData(5301f, 1)]
    public void The_rev_band_edges_belong_to_the_lower_band(float rpm, int band)
    {
        var (car, hud) = StillCar();
        Assert.Equal(6800f, car.Engine.CutOffRPM);

        SetRpm(car, rpm);
        // Long enough for a colour blend to finish, so the exact band colour can be compared.
        rt.StepFrames(20, 0.02f);

        // The first band is not painted: the read-out keeps its colour until the band first changes.
        var expected = band switch { 2 => High, 1 => Full, _ => Vector4.One };
        Assert.Equal(expected, hud.CurrentGearText!.Color);
    }

    [Fact]
    public void A_band_change_during_a_blend_starts_the_next_blend_from_the_colour_reached()
    {
        var (car, hud) = StillCar();
        SetRpm(car, 6000f);
        // Three frames stop partway through the blend from white to green; the two checks below
        // make sure of that.
        rt.StepFrames(3, 0.02f);
        var reached = hud.CurrentGearText!.Color;
        Assert.NotEqual(Vector4.One, reached);
        Assert.NotEqual(Full, reached);

        SetRpm(car, 6700f);
        rt.StepFrames(1, 0.02f);
        var next = hud.CurrentGearText.Color;

        // Straight on from the reached colour towards the high colour, not from the blend's start.
        float k = (next.X - reached.X) / (High.X - reached.X);
        // The share covered is worked out from red and must hold for blue too. From (0.6, 1, 0.6)
        // to a red of 0.7 the share is 0.25, so blue must be 0.45. Green is 1 at both ends and
        // would prove nothing.
        Assert.InRange(k, 0.01f, 0.99f);
        Assert.Equal(reached.Z + ((High.Z - reached.Z) * k), next.Z, 4);
        rt.StepFrames(10, 0.02f);
        Assert.Equal(High, hud.CurrentGearText.Color);
    }

    [Fact]
    public void A_warning_lamp_lights_at_once_and_fades_out_in_a_tenth_of_a_second()
    {
        var car = PlayerFixture.Car("A");
        var driver = new TestDriver { HandBrake = true };
        car.CarControl = driver;
        var hud = Hud();
        hud.HandbrakeIcon = UiFactory.CreateImage("Handbrake", hud.Transform, Vector4.One);
        hud.Initialize(car);
        Assert.Equal(0f, hud.HandbrakeIcon.Color.W);

        rt.StepFrames(1, 0.02f);
        Assert.Equal(1f, hud.HandbrakeIcon.Color.W);

        driver.HandBrake = false;
        rt.StepFrames(4, 0.02f);
        // Each 0.02 s frame takes a fifth off the alpha, so four leave 0.2. Two more would go
        // below zero, and the exact 0 shows that the fade is clamped.
        Assert.Equal(0.2f, hud.HandbrakeIcon.Color.W, 4);
        rt.StepFrames(2, 0.02f);
        Assert.Equal(0f, hud.HandbrakeIcon.Color.W);
        Assert.Equal(1f, hud.HandbrakeIcon.Color.X);
    }

    // A car whose own step is off, so the revs stay where the test puts them; the read-out starts white.
    private (CarController Car, CarStateUI Hud) StillCar()
    {
        var car = PlayerFixture.Car("A");
        var hud = Hud();
        hud.LowRpmColor = Low;
        hud.MediumRpmColor = Full;
        hud.HighRpmColor = High;
        hud.CurrentGearText!.Color = Vector4.One;
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);
        // Switched off only after a frame has run with the car bound; from then on the read-out
        // alone is updating.
        car.Enabled = false;
        return (car, hud);
    }

    /// <summary>
    /// Reflection reaches the setter whatever its access level. The property must keep a setter, or
    /// SetValue throws.
    /// </summary>
    private static void SetRpm(CarController car, float rpm) =>
        typeof(CarController).GetProperty(nameof(CarController.EngineRPM))!.SetValue(car, rpm);

    private static CarStateUI Hud()
    {
        var root = new SceneObject("Hud");
        // Kept inactive while its references are filled in, so the component does not start with
        // them missing. It must be activated again before it is returned.
        root.SetActive(false);
        var map = UiFactory.CreateRect("Map", root.AddComponent<RectTransform>());
        var hud = root.AddComponent<CarStateUI>();
        hud.FullHPPartColor = Full;
        hud.HightHPPartColor = High;
        hud.LowHPPartColor = Low;
        hud.DeadPartColor = Dead;
        hud.WheelImageRef = UiFactory.CreateImage("Wheel", map, Full);
        hud.ABSIcon = UiFactory.CreateImage("ABS", root.Transform, Vector4.One);
        hud.CurrentSpeedText = UiFactory.CreateText("Speed", root.Transform, "");
        hud.CurrentGearText = UiFactory.CreateText("Gear", root.Transform, "");
        root.SetActive(true);
        return hud;
    }
}
