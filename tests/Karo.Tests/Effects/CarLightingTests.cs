/*
 * Checks how a car's lamps light, blink, fade, break and pass their state on to a chained
 * lighting, by running a small world frame by frame. A test opens a world and calls Build, which
 * makes a car with six lamps and a CarLighting and steps one frame so that start-up is over. The
 * test then commands the lighting, the gear or the TestDriver, steps frames of 0.02 s and reads
 * the lamps back through IsLit, Emission and the announcements kept in the Rig. The world has to
 * exist before Build is called, because Build steps Runtime.Current.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Effects;

public sealed class CarLightingTests
{
    private static readonly Material Plain = new("Lamp glass");
    /// <summary>
    /// The three channels differ so that a scaled glow is easy to tell from a wrong one: at
    /// intensity 2 this colour becomes (2, 1, 0, 2), alpha included.
    /// </summary>
    private static readonly Material Lit = new("Lit lamp") { EmissionColor = new Color(1f, 0.5f, 0f) };

    /// <summary>
    /// Keeps one car together with its inputs and its recorded announcements, so that a test can
    /// hold two of them, car and trailer, in the same world.
    /// </summary>
    private sealed class Rig
    {
        public required CarController Car;
        public required CarLighting Lighting;
        public required TestDriver Driver;
        public readonly List<(CarLightType Type, bool On)> Announced = new();

        /// <summary>
        /// Looks under the car, so it works just for lamps that are still there. Build(withCar:
        /// false) moves them to another object, and the test using it goes through the lighting's
        /// own lists instead.
        /// </summary>
        public LightObject Lamp(string name) => Car.SceneObject.Transform.Find(name)!.SceneObject.GetComponent<LightObject>()!;
    }

    // A car with a lighting component and one lamp per group on each side, each with a scene light.
    private static Rig Build(Action<LightObject>? lampSetup = null, bool withCar = true)
    {
        var driver = new TestDriver();
        var car = TestCarBuilder.Build(Vector3.Zero, driver, root =>
        {
            // Head and turn lamps come in pairs, while brake and reverse have a single lamp, which
            // is why the grouping test expects one name in those two lists.
            foreach (var (name, type) in new[]
            {
                ("HeadL", CarLightType.Main), ("HeadR", CarLightType.Main), ("BrakeL", CarLightType.Brake),
                ("TurnL", CarLightType.TurnLeft), ("TurnR", CarLightType.TurnRight), ("Reverse", CarLightType.Reverse),
            })
            {
                var obj = root.SceneObject.CreateChild(name);
                // Two opposite corners give the mesh an extent without needing any triangles.
                obj.AddComponent<MeshFilter>().SharedMesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.One] };
                obj.AddComponent<MeshRenderer>().SharedMaterial = Plain;
                var lightObj = obj.CreateChild("Light");
                lightObj.AddComponent<Light>();
                var lamp = obj.AddComponent<LightObject>();
                lamp.CarLightType = type;
                lamp.OnLightMaterial = Lit;
                lamp.LightGO = lightObj;
                // Runs after the settings above, so a test can override them, and before the first
                // frame, so that a value needed at start, such as EnableOnStart, is already in
                // place.
                lampSetup?.Invoke(lamp);
            }
        });
        CarLighting lighting;
        if (withCar)
        {
            lighting = car.SceneObject.AddComponent<CarLighting>();
        }
        else
        {
            // The same lamps under a lighting without a car on its object.
            var holder = new SceneObject("Lamps");
            // The lamps move before the CarLighting is added to the holder, so they are already
            // its children when it first looks for them.
            foreach (var lamp in car.GetComponentsInChildren<LightObject>())
            {
                lamp.Transform.SetParent(holder.Transform);
            }

            lighting = holder.AddComponent<CarLighting>();
        }

        var rig = new Rig { Car = car, Lighting = lighting, Driver = driver };
        lighting.OnSetActiveLight += (t, on) => rig.Announced.Add((t, on));
        // One frame lets the components start. Whatever they announce while doing so is then
        // cleared, so a test sees just the announcements its own commands cause.
        Runtime.Current.StepFrames(1, 0.02f);
        rig.Announced.Clear();
        return rig;
    }

    /// <summary>
    /// Demands the lamp's own flag, its scene light and its material together, so a lamp that is on
    /// in name but dark does not pass. The prefix match also accepts a material name with something
    /// appended.
    /// </summary>
    private static bool IsLit(LightObject lamp) =>
        lamp.LightIsOn && lamp.LightGO!.ActiveSelf && lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.Name.StartsWith("Lit lamp");

    [Fact]
    public void Lamps_are_grouped_by_type_and_start_in_their_start_state()
    {
        using var rt = TestCarBuilder.NewWorld();
        // One head lamp of the pair starts on, which shows that the start state belongs to the
        // lamp and not to its group.
        var rig = Build(l => l.EnableOnStart = l.Name == "HeadR");
        var l = rig.Lighting;
        Assert.Equal(["HeadL", "HeadR"], l.MainLights.Select(x => x.Name));
        Assert.Equal(["BrakeL"], l.BrakeLights.Select(x => x.Name));
        Assert.Equal(["TurnL"], l.LeftTurnLights.Select(x => x.Name));
        Assert.Equal(["TurnR"], l.RightTurnLights.Select(x => x.Name));
        Assert.Equal(["Reverse"], l.ReverseLights.Select(x => x.Name));
        Assert.Same(rig.Car, l.Car);
        Assert.True(IsLit(rig.Lamp("HeadR")));
        Assert.False(rig.Lamp("HeadL").LightIsOn);
        Assert.False(rig.Lamp("HeadL").LightGO!.ActiveSelf);
    }

    [Fact]
    public void The_same_signal_twice_blinks_then_stops_and_announces_both()
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build();
        var left = rig.Lamp("TurnL");
        rig.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.Equal([(CarLightType.TurnLeft, true)], rig.Announced);

        // On at once, off after half a period, on again after a whole one.
        var seen = new List<bool> { left.LightIsOn };
        // Four steps of 25 frames are 0.5 s each, half of the 1 s blink period, so the samples
        // fall at 0, 0.5, 1, 1.5 and 2 s and alternate.
        for (int i = 0; i < 4; i++)
        {
            rt.StepFrames(25, 0.02f);
            seen.Add(left.LightIsOn);
        }

        Assert.Equal([true, false, true, false, true], seen);
        Assert.False(rig.Lamp("TurnR").LightIsOn);

        // Repeating the active signal turns it off, and the event reports that with false.
        rig.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.Equal([(CarLightType.TurnLeft, true), (CarLightType.TurnLeft, false)], rig.Announced);
        Assert.False(left.LightIsOn);
        Assert.Equal(TurnsStates.Off, rig.Lighting.CurrentTurnsState);
        // 60 frames are 1.2 s, longer than a whole period, so a blink that was still running would
        // have lit the lamp again by now or passed through its lit half.
        rt.StepFrames(60, 0.02f);
        Assert.False(left.LightIsOn);
    }

    [Fact]
    public void A_different_signal_switches_over_at_once_and_hazards_blink_both_sides_as_right()
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build();
        var (left, right) = (rig.Lamp("TurnL"), rig.Lamp("TurnR"));
        rig.Lighting.TurnsEnable(TurnsStates.Left);
        // 0.2 s is still inside the first lit half, so the left lamp is really burning when the
        // other signal arrives.
        rt.StepFrames(10, 0.02f);
        rig.Announced.Clear();

        rig.Lighting.TurnsEnable(TurnsStates.Right);
        Assert.False(left.LightIsOn);
        Assert.True(right.LightIsOn);
        // Switching over announces the new signal alone; the left signal's end gets no
        // announcement of its own.
        Assert.Equal([(CarLightType.TurnRight, true)], rig.Announced);

        rig.Announced.Clear();
        rig.Lighting.TurnsEnable(TurnsStates.Alarm);
        // Hazards have no lamp type of their own and are announced as TurnRight, even though the
        // right signal was already on.
        Assert.Equal([(CarLightType.TurnRight, true)], rig.Announced);
        // Starts at the moment of the command: both sides are lit at 0 and 1 s and dark at 0.5 and
        // 1.5 s, which also shows that the blink began afresh.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i % 2 == 0, left.LightIsOn);
            Assert.Equal(left.LightIsOn, right.LightIsOn);
            rt.StepFrames(25, 0.02f);
        }

        rig.Lighting.TurnsEnable(TurnsStates.Alarm);
        Assert.Equal((CarLightType.TurnRight, false), rig.Announced[^1]);
        Assert.False(left.LightIsOn || right.LightIsOn);
    }

    [Fact]
    public void Reverse_lamps_follow_the_gear_and_brake_lamps_the_brake()
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build();
        var reverse = rig.Lamp("Reverse");
        var brake = rig.Lamp("BrakeL");
        // No frame runs between setting the gear and the check, so the lamps must react to the
        // change itself. Reverse is entered twice, and left once to 0 and once to a forward gear.
        foreach (var (gear, on) in new[] { (-1, true), (0, false), (-1, true), (2, false) })
        {
            rig.Car.CurrentGear = gear;
            Assert.Equal(on, IsLit(reverse));
        }

        // Unlike the gear, the pedal belongs to the driver, so two frames are given for it to
        // reach the lamps through the car.
        rig.Driver.BrakeReverse = 1f;
        rt.StepFrames(2, 0.02f);
        Assert.True(IsLit(brake));
        Assert.Contains((CarLightType.Brake, true), rig.Announced);
        rig.Driver.BrakeReverse = 0f;
        rt.StepFrames(2, 0.02f);
        Assert.False(brake.LightIsOn);

        // A new car turns the old car's reversing lamps off and stops listening to it.
        rig.Car.CurrentGear = -1;
        rig.Lighting.Car = null;
        Assert.False(reverse.LightIsOn);
        // Leaving reverse first makes the next line a real gear change, which a listener still
        // attached would answer by lighting the lamp.
        rig.Car.CurrentGear = 0;
        rig.Car.CurrentGear = -1;
        Assert.False(reverse.LightIsOn);
    }

    [Fact]
    public void A_lighting_without_a_car_lights_nothing_by_itself_but_obeys_commands()
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build(withCar: false);
        Assert.Null(rig.Lighting.Car);
        // The car still exists in the world but is not the lighting's car, so neither its gear nor
        // its brake may reach the lamps that were moved away.
        rig.Car.CurrentGear = -1;
        rig.Driver.BrakeReverse = 1f;
        rt.StepFrames(3, 0.02f);
        Assert.All(rig.Lighting.ReverseLights.Concat(rig.Lighting.BrakeLights), l => Assert.False(l.LightIsOn));
        rig.Lighting.SwitchMainLights();
        Assert.All(rig.Lighting.MainLights, l => Assert.True(IsLit(l)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_lamp_refuses_to_light_and_a_restore_brings_back_its_light_only_if_it_was_on(bool soft)
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build(l => l.IsSoftSwitch = soft);
        // The two lamps differ in just one thing when they break: the first is on, the second is
        // off.
        var (on, off) = (rig.Lamp("HeadL"), rig.Lamp("BrakeL"));
        on.Switch(true, true);
        on.SetDamage(1000f);
        off.SetDamage(1000f);
        Assert.False(on.LightGO!.ActiveSelf);
        // Alpha is levelled to 1 before comparing, because intensity scales it along with the
        // colour and it says nothing about darkness.
        Assert.Equal(Color.Black, Emission(on) with { A = 1f });

        // Even a forced switch is refused while the lamp is broken, so the later restore must not
        // find it on.
        off.Switch(true, true);
        Assert.False(off.LightIsOn);
        Assert.False(off.LightGO!.ActiveSelf);
        Assert.True(on.LightIsOn); // broken while on: still on in name

        on.RestoreObject();
        off.RestoreObject();
        rt.StepFrames(1, 0.02f);
        Assert.True(on.LightGO.ActiveSelf);
        Assert.False(off.LightGO.ActiveSelf);
        // A soft lamp shows its glow through the property block. A hard one sets no emission
        // there, so Emission falls back to black and the material name on the next line is the
        // proof that it is lit.
        Assert.Equal(soft ? new Color(2f, 1f, 0f, 2f) : Color.Black, Emission(on));
        Assert.Equal("Lit lamp", on.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    private static Color Emission(LightObject lamp)
    {
        var r = lamp.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        // Black stands for "no emission override on this renderer", so a caller cannot tell that
        // from a glow faded to nothing.
        return block.TryGetColor(ShaderProperty.EmissionColor, out var c) ? c : Color.Black;
    }

    [Fact]
    public void A_soft_lamp_fades_and_a_forced_switch_jumps_in_the_same_frame()
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build(l => l.IsSoftSwitch = true);
        var lamp = rig.Lamp("HeadL");
        // A soft lamp wears the lit material even while off; the block holds its emission at black
        // until it is switched on.
        Assert.Equal("Lit lamp", lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Emission(lamp));

        // The second argument forces the switch. With false the fade runs, and the scene light
        // waits until the fade has finished.
        lamp.Switch(true, false);
        Assert.True(lamp.IsSwitching);
        Assert.False(lamp.LightGO!.ActiveSelf);
        rt.StepFrames(2, 0.02f); // 40 % of the way at 10 per second
        // 0.04 s at 10 per second is 0.4, and 0.4 of the full red of 2 is 0.8.
        Assert.InRange(Emission(lamp).R, 0.7f, 0.9f);
        Assert.False(lamp.LightGO.ActiveSelf);
        // Six frames in all are 0.12 s, past the 0.1 s that a full rise takes.
        rt.StepFrames(4, 0.02f);
        Assert.False(lamp.IsSwitching);
        Assert.True(lamp.LightGO.ActiveSelf);
        Assert.Equal(new Color(2f, 1f, 0f, 2f), Emission(lamp));

        // Off: the light goes at the start of the fade.
        lamp.Switch(false, false);
        Assert.False(lamp.LightGO.ActiveSelf);
        Assert.True(lamp.IsSwitching);

        // Forcing in the middle of the fade-out drops the rest of it and shows full glow with no
        // frame in between.
        lamp.Switch(true, true);
        Assert.False(lamp.IsSwitching);
        Assert.True(lamp.LightGO.ActiveSelf);
        Assert.Equal(new Color(2f, 1f, 0f, 2f), Emission(lamp));
    }

    /// <summary>
    /// Names what is burning on the car at the moment the trailer's lighting is chained on.
    /// </summary>
    public enum OnAtHitch
    {
        Headlights,
        Brake,
        Reverse,
        LeftSignalInItsDarkHalf,
        Hazards,
        Nothing,
    }

    [Theory]
    [InlineData(OnAtHitch.Headlights)]
    [InlineData(OnAtHitch.Brake)]
    [InlineData(OnAtHitch.Reverse)]
    [InlineData(OnAtHitch.LeftSignalInItsDarkHalf)]
    [InlineData(OnAtHitch.Hazards)]
    [InlineData(OnAtHitch.Nothing)]
    public void A_lighting_chained_on_shows_the_car_lamps_as_they_are_and_signals_in_step(OnAtHitch on)
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = Build();
        // Both cars stand at the origin, so the trailer's lamps are raised by one unit to keep
        // them off the car's.
        var trailer = Build(l => l.Transform.LocalPosition += Vector3.UnitY);
        switch (on)
        {
            case OnAtHitch.Headlights:
                car.Lighting.SwitchMainLights();
                break;
            case OnAtHitch.Brake:
                car.Lighting.SetActiveBrake(true);
                break;
            case OnAtHitch.LeftSignalInItsDarkHalf:
                car.Lighting.TurnsEnable(TurnsStates.Left);
                break;
            case OnAtHitch.Hazards:
                car.Lighting.TurnsEnable(TurnsStates.Alarm);
                break;
        }

        // 35 frames are 0.7 s: a signal given before them was lit until 0.5 s and is dark until 1
        // s, which is the dark half the enum speaks of.
        rt.StepFrames(35, 0.02f);
        if (on == OnAtHitch.Reverse)
        {
            car.Car.CurrentGear = -1;
        }

        car.Lighting.AdditionalLighting = trailer.Lighting;
        AssertInStep(rt, car, trailer, frames: 60);

        // Later signal commands reach the trailer as the car's signal, not as a toggle of its own.
        car.Lighting.TurnsEnable(TurnsStates.Left);
        AssertInStep(rt, car, trailer, frames: 60);
        car.Lighting.TurnsEnable(TurnsStates.Right);
        AssertInStep(rt, car, trailer, frames: 13);
        // The right signal has run for 14 frames, 0.28 s, so it is stopped in its lit half and
        // both lamps must go dark at once.
        car.Lighting.TurnsEnable(TurnsStates.Right);
        AssertInStep(rt, car, trailer, frames: 30);
        Assert.Equal(TurnsStates.Off, trailer.Lighting.CurrentTurnsState);
    }

    // Every lamp of the trailer shows what the car's lamp of the same place shows, frame after frame.
    private static void AssertInStep(Runtime rt, Rig car, Rig trailer, int frames)
    {
        var names = new[] { "HeadL", "HeadR", "BrakeL", "TurnL", "TurnR", "Reverse" };
        // Compares before the first step too, so a trailer lagging one frame behind a command
        // fails. With 60 it covers 61 frames, 1.22 s, more than one blink period.
        for (int frame = 0; frame <= frames; frame++)
        {
            foreach (string name in names)
            {
                Assert.True(car.Lamp(name).LightIsOn == trailer.Lamp(name).LightIsOn, $"{name} differs {frame} frames on");
            }

            rt.StepFrames(1, 0.02f);
        }
    }

    [Theory]
    [InlineData(2f, 100)]
    [InlineData(2f, 3)]
    [InlineData(0.5f, 100)]
    public void A_soft_lamp_fades_out_from_the_glow_it_shows_down_to_dark(float intensity, int framesLit)
    {
        using var rt = TestCarBuilder.NewWorld();
        var rig = Build(l =>
        {
            l.IsSoftSwitch = true;
            l.Intensity = intensity;
        });
        var lamp = rig.Lamp("BrakeL");
        lamp.Switch(true, false);
        rt.StepFrames(framesLit, 0.02f);
        // Three lit frames reach 0.6 of full, so red is 1.2 at intensity 2; 100 frames reach the
        // full 2, or 0.5 at intensity 0.5.
        float shown = Emission(lamp).R;

        lamp.Switch(false, false);
        var glow = new List<float> { Emission(lamp).R };
        // The cap on the count ends the loop if the lamp never reports the end of its fade.
        while (lamp.IsSwitching && glow.Count < 100)
        {
            rt.StepFrames(1, 0.02f);
            glow.Add(Emission(lamp).R);
        }

        // Straight down from where it was at the off speed (2 per second, 25 frames from full), no jump.
        float step = shown * lamp.OffSwitchSpeed * 0.02f;
        Assert.Equal(shown, glow[0], 4);
        // Neighbouring samples are paired, and each drop must lie between zero and one step, so
        // the glow neither rises nor jumps. From 1.2 a step is 1.2 * 2 * 0.02 = 0.048.
        Assert.All(glow.Zip(glow.Skip(1)), p => Assert.InRange(p.First - p.Second, 0f, step + 1e-4f));
        Assert.Equal(0f, glow[^1]);
        // The step scales with the starting glow, so the fade takes about 25 frames from any
        // level.
        Assert.InRange(glow.Count - 1, 24, 26);
    }

    [Fact]
    public void A_chained_lighting_repeats_every_command_until_it_is_unchained()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = Build();
        var trailer = Build();
        car.Lighting.AdditionalLighting = trailer.Lighting;

        car.Lighting.SwitchMainLights();
        Assert.All(trailer.Lighting.MainLights, l => Assert.True(l.LightIsOn));
        // The trailer raises its own event for a command that came through the car.
        Assert.Equal([(CarLightType.Main, true)], trailer.Announced);
        car.Lighting.TurnsEnable(TurnsStates.Left);
        Assert.True(trailer.Lamp("TurnL").LightIsOn);
        car.Car.CurrentGear = -1;
        Assert.True(trailer.Lamp("Reverse").LightIsOn);

        // Disconnecting: the trailer's lamps go off; later commands stay on the car.
        trailer.Lighting.SwithOffAllLights();
        car.Lighting.AdditionalLighting = null;
        Assert.All(trailer.Car.GetComponentsInChildren<LightObject>(), l => Assert.False(l.LightIsOn));
        // The head lamps were on, so two switches take the car's off and on again, while the
        // trailer's must stay dark through both.
        car.Lighting.SwitchMainLights();
        car.Lighting.SwitchMainLights();
        Assert.All(car.Lighting.MainLights, l => Assert.True(l.LightIsOn));
        Assert.All(trailer.Lighting.MainLights, l => Assert.False(l.LightIsOn));
    }
}
