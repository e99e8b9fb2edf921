using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.UI;
using Karo.Tests.Player;
using Karo.Tests.Vehicles;

namespace Karo.Tests.UI;

public sealed class HudTests : IDisposable
{
    private static readonly Vector4 Full = new(0f, 1f, 0f, 1f);
    private static readonly Vector4 High = new(1f, 1f, 0f, 1f);
    private static readonly Vector4 Low = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 Dead = new(0.2f, 0.2f, 0.2f, 1f);
    private readonly CaptureLogSink log;
    private readonly Runtime rt;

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

        var expected = share switch { 1f => Full, 0f => Dead, _ => Low + ((High - Low) * share) };
        Assert.Equal(expected, image.Color);
    }

    [Fact]
    public void Binding_clones_one_marker_per_wheel_and_rebinding_does_not_pile_them_up()
    {
        VehicleFixture.FlatGround();
        var car = VehicleFixture.RestingSedan(out _);
        var hud = Hud();
        hud.Initialize(car);
        hud.Initialize(car);
        rt.StepFrames(1, 0.02f);

        var map = hud.WheelImageRef!.Transform.Parent!;
        Assert.Equal(4, car.Wheels.Length);
        Assert.Equal(car.Wheels.Length + 1, CountLiveChildren(map));
        float farthest = 0f;
        for (int i = 0; i < map.ChildCount; i++)
        {
            farthest = MathF.Max(farthest, map.GetChild(i).LocalPosition.Length());
        }

        Assert.Equal(hud.MaxLocalDistanceBetweenWheels, farthest, 3);
        Assert.False(hud.WheelImageRef.SceneObject.ActiveSelf);
        Assert.Equal(0f, hud.ABSIcon!.Color.W);

        hud.Uninitialize();
        rt.StepFrames(1, 0.02f);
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
        needle.LocalRotation = Quaternion.Identity;
        rt.StepFrames(2, 0.02f);
        Assert.Equal(Quaternion.Identity, needle.LocalRotation);

        dash.Enabled = false;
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
        body.AddComponent<RigidBody>().UseGravity = false;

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

    private static CarStateUI Hud()
    {
        var root = new SceneObject("Hud");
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
