/*
 * Checks how the player rig takes a car, gives it back and moves from one car to another. The
 * constructor builds a runtime whose rig templates carry one recording probe, and the probe and
 * the tests write into the same journal list. Tests bind directly through Initialize and
 * Uninitialize, or go through EnterInCar and ExitFromCar on the rig or a car, then read the car's
 * player mark, engine and audio listener. Destruction is deferred, so a test that looks for
 * something destroyed steps the runtime first.
 */
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Tests.Player;

/// <summary>
/// xUnit builds a new instance for every test case, so the journal, log and runtime are never
/// carried over from one case to the next.
/// </summary>
public sealed class PlayerBindingTests : IDisposable
{
    private readonly List<string> journal = new();
    private readonly CaptureLogSink log;
    private readonly Runtime rt;

    public PlayerBindingTests()
    {
        rt = PlayerFixture.Create(out log, journal);
        rt.Scenes.LoadBuilt("Binding", _ => { });
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Creates a rig only while none exists; with one alive the same rig comes back, so a second
    /// call in a test is new only after the first rig was destroyed.
    /// </summary>
    private PlayerController NewRig() => PlayerController.GetOrCreatePlayerController()!;

    [Fact]
    public void Rebinding_takes_everything_off_the_old_car_before_the_new_car_gets_it()
    {
        var a = PlayerFixture.Car("A");
        var b = PlayerFixture.Car("B");
        // The text is built when the engine stops, not here, so it records the mark and the
        // listener as they are at that moment.
        a.OnStopEngineAction += () => journal.Add($"A stopped (marked {a.IsPlayerVehicle}, listener {PlayerFixture.HasListener(a)})");
        var rig = NewRig();
        rig.Initialize(a);
        // Drops the line the probe wrote when it was bound to A, so the expected list starts with
        // the rebinding.
        journal.Clear();

        Assert.True(rig.Initialize(b));

        // The order is the rule under test: A loses its listener, then its engine stops while it
        // is still marked, then the parts let go with the rig hidden, and the parts see B before B
        // is marked or given a listener.
        Assert.Equal(
            ["A stopped (marked True, listener False)",
             "probe unbound from A (rig active False)",
             "probe bound to B (marked False, listener False)"],
            journal);
        Assert.False(a.IsPlayerVehicle);
        Assert.False(a.EngineIsOn);
        Assert.True(b.IsPlayerVehicle);
        Assert.True(b.EngineIsOn);
        Assert.Same(b, rig.Car);
        Assert.Same(b, rig.InitializeObjects[0].Vehicle);
        Assert.True(rig.SceneObject.ActiveSelf);
        rt.StepFixed(1);
        Assert.False(PlayerFixture.HasListener(a));
        Assert.True(PlayerFixture.HasListener(b));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_listener_follows_the_switch_and_unbinding_always_stops_the_engine(bool addListener)
    {
        var car = PlayerFixture.Car("A");
        // A listener the car already owns, switched off: binding turns it on only when the rig's
        // switch is set.
        var own = car.SceneObject.AddComponent<AudioListener>();
        own.Enabled = false;
        var rig = PlayerController.CreateFromTemplate()!;
        rig.NeedAddAudiolistinerToCar = addListener;
        // With no parts listed the rig must still bind and return true.
        rig.InitializeObjects.Clear();

        Assert.True(rig.Initialize(car));
        Assert.True(car.IsPlayerVehicle);
        Assert.Equal(addListener, own.Enabled);

        rig.Uninitialize();
        rt.StepFixed(1);
        Assert.False(car.IsPlayerVehicle);
        Assert.False(car.EngineIsOn);
        // With the switch on, unbinding removes even the listener the car had before; with it off
        // that listener is left alone.
        Assert.Equal(!addListener, IsAliveListener(car));
        Assert.False(rig.SceneObject.ActiveSelf);
    }

    // Keys and buttons rebind inside a frame, where the old listener's destruction waits for the frame's end.
    [Theory]
    [InlineData("enter", "A")]
    [InlineData("initialize", "A")]
    [InlineData("initialize", "BA")]
    [InlineData("enter", "BAB")]
    public void Rebinding_inside_a_frame_leaves_the_last_car_the_one_live_listener(string how, string cars)
    {
        // A listener elsewhere in the scene, which has to be inactive once the car's own is live.
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        var byName = new Dictionary<char, CarController> { ['A'] = PlayerFixture.Car("A"), ['B'] = PlayerFixture.Car("B") };
        var rig = NewRig();
        rig.EnterInCar(byName['A']);
        rt.StepFixed(1);

        PlayerFixture.InFrame(rt, () =>
        {
            // The rig starts in A, so "A" binds the same car again, while "BAB" goes to B, back to
            // A and to B within one frame, leaving B as the last car and A as the other.
            foreach (char c in cars)
            {
                if (how == "enter")
                {
                    byName[c].EnterInCar();
                }
                else
                {
                    rig.Initialize(byName[c]);
                }
            }
        });

        var last = byName[cars[^1]];
        var other = byName[cars[^1] == 'A' ? 'B' : 'A'];
        Assert.Same(last, rig.Car);
        // Exactly one: a listener left from an earlier binding in that frame would show up here as
        // a second.
        var listener = Assert.Single(last.GetComponents<AudioListener>());
        Assert.True(listener.IsActive);
        Assert.False(ear.IsActive);
        Assert.Empty(other.GetComponents<AudioListener>());
    }

    [Fact]
    public void A_rig_whose_list_holds_a_destroyed_part_binds_the_others()
    {
        var car = PlayerFixture.Car("A");
        var rig = NewRig();
        var gone = rig.InitializeObjects[0];
        var kept = rig.SceneObject.CreateChild("Kept").AddComponent<PlayerFixture.Probe>();
        rig.InitializeObjects.Add(kept);
        // The destroyed probe stays in the rig's list on purpose; binding has to pass over it and
        // still reach the part after it.
        SceneObject.Destroy(gone);

        Assert.True(rig.Initialize(car));
        Assert.Same(car, kept.Vehicle);
        rig.Uninitialize();
        Assert.False(kept.IsInitialized);
    }

    [Fact]
    public void Binding_to_no_car_is_logged_a_part_stays_visible_and_the_rig_destroys_itself()
    {
        var rig = NewRig();
        var probe = rig.InitializeObjects[0];

        // The probe and the rig each log the same error, which is why two equal messages are
        // expected below. They differ in what follows: the probe stays, the rig goes.
        Assert.False(probe.Initialize(null));
        Assert.True(probe.SceneObject.ActiveInHierarchy);
        Assert.False(probe.IsInitialized);

        Assert.False(rig.Initialize(null));
        rt.StepFixed(1);
        Assert.True(rig.IsDestroyed);
        Assert.Null(PlayerController.Instance);
        Assert.Equal(["Error initialize player: Car is null", "Error initialize player: Car is null"], log.Messages(LogLevel.Error));

        var fresh = NewRig();
        Assert.NotSame(rig, fresh);
        Assert.Same(fresh, PlayerController.Instance);
    }

    /// <summary>
    /// What a part has when its first frame comes: nothing, a target of its own, or a target and an
    /// earlier explicit binding.
    /// </summary>
    public enum Setup
    {
        NoTarget,
        Target,
        BoundBeforeStart,
    }

    [Theory]
    [InlineData(Setup.NoTarget, false, null)]
    [InlineData(Setup.Target, true, "A")]
    [InlineData(Setup.BoundBeforeStart, true, "B")]
    public void A_part_binds_itself_to_its_target_or_hides_before_its_first_frame(Setup setup, bool active, string? bound)
    {
        var a = PlayerFixture.Car("A");
        var b = PlayerFixture.Car("B");
        // The target is A in the last case too, so ending up with B shows that the part's own
        // start does not override a binding already made.
        var probe = TestRuntime.Add<PlayerFixture.Probe>("Part", p => p.TargetVehicle = setup == Setup.NoTarget ? null : a);
        if (setup == Setup.BoundBeforeStart)
        {
            probe.Initialize(b);
        }

        rt.StepFixed(1);

        Assert.Equal(active, probe.SceneObject.ActiveSelf);
        Assert.Equal(bound, probe.Vehicle?.Name);
    }

    [Fact]
    public void Entering_and_leaving_raises_the_exit_once_per_leave_with_the_car_that_was_left()
    {
        var car = PlayerFixture.Car("A");
        var rig = NewRig();
        var left = new List<string?>();
        rig.OnExitAction += c => left.Add(c?.Name);

        // Nobody has entered yet, so this raises nothing: the list holds only "A" after the first
        // real leave.
        rig.ExitFromCar();
        Assert.False(rig.CanExitFromCar);

        rig.EnterInCar(car);
        Assert.True(rig.CanExitFromCar);
        Assert.True(car.IsPlayerVehicle);

        rig.ExitFromCar();
        Assert.Equal(["A"], left);
        Assert.False(car.IsPlayerVehicle);
        Assert.False(rig.IsInitialized);
        Assert.False(rig.SceneObject.ActiveSelf);

        // Once a car has been entered, leaving again still raises the event, now with no car.
        rig.ExitFromCar();
        Assert.Equal(["A", null], left);
        Assert.True(rig.CanExitFromCar);
    }

    [Fact]
    public void Leaving_a_car_the_rig_was_bound_to_directly_does_nothing()
    {
        var car = PlayerFixture.Car("A");
        var rig = NewRig();
        rig.Initialize(car);
        int exits = 0;
        rig.OnExitAction += _ => exits++;

        // Only EnterInCar arms the exit; a rig bound through Initialize ignores the request and
        // keeps the car.
        car.ExitFromCar();

        Assert.Equal(0, exits);
        Assert.True(car.IsPlayerVehicle);
    }

    [Fact]
    public void A_car_takes_the_one_player_in_and_lets_them_out()
    {
        var a = PlayerFixture.Car("A");
        var b = PlayerFixture.Car("B");
        // Leaving without a player must not create a rig as a side effect.
        b.ExitFromCar();
        Assert.Null(PlayerController.Instance);

        a.EnterInCar();
        b.EnterInCar();
        var rig = PlayerController.Instance!;
        Assert.Same(rig, PlayerController.GetOrCreatePlayerController());
        // Inactive rigs are counted too, otherwise a second, hidden one would go unnoticed.
        Assert.Single(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        Assert.Same(b, rig.Car);
        Assert.False(a.IsPlayerVehicle);

        // The player sits in B, yet leaving through A lets them out: the request goes to the one
        // rig, whichever car it is called on.
        a.ExitFromCar();
        Assert.False(b.IsPlayerVehicle);
        Assert.False(rig.IsInitialized);
    }

    [Theory]
    [InlineData(false, "DesktopRig")]
    [InlineData(true, "MobileRig")]
    public void The_platform_chooses_the_rig_template(bool mobile, string template)
    {
        using var other = PlayerFixture.Create(out _, new List<string>(), mobile);
        other.Scenes.LoadBuilt("Platform", _ => { });

        Assert.Equal(template, PlayerController.GetOrCreatePlayerController()!.Name);
        // The static rig calls work on the current runtime, so this test's own is made current
        // again before the second one is disposed.
        rt.MakeCurrent();
    }

    [Fact]
    public void Without_a_rig_template_no_player_is_created_and_the_reason_is_logged()
    {
        using var bare = PlayerFixture.Create(out var bareLog, new List<string>(), rigs: false);
        bare.Scenes.LoadBuilt("Bare", _ => { });
        var car = PlayerFixture.Car("A");

        car.EnterInCar();

        Assert.Null(PlayerController.Instance);
        Assert.False(car.IsPlayerVehicle);
        Assert.Equal(["The resources settings have no PlayerControllerTemplate template; no player rig is created."], bareLog.Messages(LogLevel.Error));
        rt.MakeCurrent();
    }

    [Fact]
    public void A_destroyed_rig_gives_the_car_back()
    {
        var car = PlayerFixture.Car("A");
        var rig = NewRig();
        rig.Initialize(car);

        // Nobody calls Uninitialize here; the rig has to release the car as it is destroyed.
        SceneObject.Destroy(rig.SceneObject);
        rt.StepFixed(1);

        Assert.False(car.IsPlayerVehicle);
        Assert.Null(PlayerController.Instance);
    }

    /// <summary>
    /// Unlike PlayerFixture.HasListener this ignores Enabled, so a listener that is switched off
    /// still counts as alive.
    /// </summary>
    private static bool IsAliveListener(VehicleController car) => car.SceneObject.GetComponent<AudioListener>() is { IsDestroyed: false };
}
