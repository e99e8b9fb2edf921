/*
 * Follows a car part through its states: fixed, loose, hanging on a hinge or detached, and back
 * through a restore. Make puts a hood on a DamageFixture and sets it up; tests then loosen it,
 * mostly by calling SetDamageForce directly, and step the runtime because detaching and hinge
 * behaviour play out over later steps. With a hinge variant the part hangs until it is torn away,
 * and without one it falls off on the next frame. The last two tests hold the car at a set speed
 * to check tearing off and the spring's response.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Tests.Damage;

public sealed class DetachableObjectTests
{
    /// <summary>
    /// The hinge line runs across the car, 0.2 behind the hood's centre, so the hood swings up and
    /// down. Tests that need other limits, springs or speed settings start from these values.
    /// </summary>
    private static readonly PartJoint FrontHinge = new()
    {
        hingeAnchor = new Vector3(0f, 0f, -0.2f),
        hingeAxis = Vector3.UnitX,
        useLimits = true,
        minLimit = -10f,
        maxLimit = 60f,
        useSpring = true,
        springForce = 10f,
        springDamper = 1f,
    };

    /// <summary>
    /// Setup changes the part before its SetUp, and damage changes the controller before the
    /// fixture sets it up. The hood's collider starts disabled unless colliderOn is given. The
    /// vehicle flag adds a VehicleController, which the speed and contact tests ask for.
    /// </summary>
    private static (DamageFixture Fixture, DetachableObject Part, BoxCollider Collider) Make(Action<DetachableObject>? setup = null, Action<VehicleDamageController>? damage = null, bool vehicle = false, bool colliderOn = false)
    {
        DetachableObject? part = null;
        BoxCollider? collider = null;
        var f = new DamageFixture(setup: damage, build: car =>
        {
            if (vehicle)
            {
                car.AddComponent<VehicleController>();
            }

            var hood = car.CreateChild("Hood");
            // Places the hood at (0, 1.1, 1.7), well above the car's own box, whose top is at y =
            // 0.5.
            hood.Transform.LocalPosition = DamageFixture.Front + new Vector3(0f, 0.6f, -0.3f);
            collider = hood.AddComponent<BoxCollider>();
            collider.Size = new Vector3(1.6f, 0.05f, 0.6f);
            collider.Enabled = colliderOn;
            // A child part with its own health, used to see what detaching the hood does to the
            // parts on it.
            hood.CreateChild("Emblem").AddComponent<DamageableObject>();
            part = hood.AddComponent<DetachableObject>();
            setup?.Invoke(part);
        });
        // Must follow the setup hook: a LooseForce of 0, for instance, has already made the part
        // loose when Make returns.
        part!.SetUp();
        return (f, part, collider!);
    }

    /// <summary>
    /// With a limit of 1 and totalling on, 0.6 holds but 0.6 + 0.6 = 1.2 loosens. With totalling
    /// off, hits are judged singly, so two of 0.6 hold, while a single 1 loosens because reaching
    /// the limit is enough. A negative limit means the part never comes loose, even at 1000.
    /// </summary>
    [Theory]
    [InlineData(1f, true, new[] { 0.6f }, false)]
    [InlineData(1f, true, new[] { 0.6f, 0.6f }, true)]
    [InlineData(1f, false, new[] { 0.6f, 0.6f }, false)]
    [InlineData(1f, false, new[] { 1f }, true)]
    [InlineData(-1f, true, new[] { 1000f }, false)]
    public void SensedForcesLoosenThePartByTotalOrBySingleHit(float looseForce, bool useHealth, float[] forces, bool loose)
    {
        using var rt = TestRuntime.Create();
        var (_, part, _) = Make(p =>
        {
            p.LooseForce = looseForce;
            p.UseLoseHealth = useHealth;
        });
        foreach (float force in forces)
        {
            part.SetDamageForce(force);
        }

        Assert.Equal(loose, part.IsLoose);
    }

    // A hit of force 50 on the front senses 30 at each check point on it; 75 needs three of them.
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void EveryCheckPointInsideTheRadiusSensesTheHit(int checkPoints, bool loose)
    {
        using var rt = TestRuntime.Create();
        var (f, part, _) = Make(p =>
        {
            // Two points sense 2 x 30 = 60 and stay below 75; three sense 90 and pass it.
            p.LooseForce = 75f;
            p.Transform.LocalPosition = DamageFixture.Front;
            // The points sit at the part's origin, which was just moved to the contact point, so
            // they lie inside the hit's radius.
            p.DamageCheckPoints = Enumerable.Repeat(Vector3.Zero, checkPoints).ToArray();
        });
        f.Hit(new Vector3(0f, 0f, -50f));
        Assert.Equal(loose, part.IsLoose);
    }

    [Fact]
    public void WithoutHingeVariantsALoosePartFallsOffOnTheNextFrameAndARestoreHangsItBack()
    {
        using var rt = TestRuntime.Create();
        var (f, part, collider) = Make();
        var emblem = part.Transform.Find("Emblem")!.SceneObject.GetComponent<DamageableObject>()!;
        part.SetDamageForce(5f);
        Assert.True(part.IsLoose);
        Assert.False(part.IsDetached);
        // The part's mass of 0.1 leaves the car's body as soon as it is loose, before it detaches.
        Assert.Equal(1000f - 0.1f, f.Body.Mass, 3);

        rt.StepFrames(1, 0.02f);
        Assert.True(part.IsDetached);
        Assert.Null(part.Transform.Parent);
        // Once detached the part has no parent, its collider is switched on so that it can touch
        // the world, and the emblem on it is dead.
        Assert.True(collider.Enabled);
        Assert.True(emblem.IsDead);

        part.RestoreObject();
        Assert.Equal((false, false), (part.IsLoose, part.IsDetached));
        Assert.Same(f.Car.Transform, part.Transform.Parent);
        Assert.Equal(part.InitialPos, part.Transform.LocalPosition);
        // The collider returns to the disabled state it had before the part came loose, not simply
        // to enabled.
        Assert.False(collider.Enabled);
        Assert.True(part.Enabled);
    }

    [Fact]
    public void APartAsHeavyAsTheCarComesLooseWithoutTakingAllItsMass()
    {
        using var rt = TestRuntime.Create();
        var (f, part, _) = Make(p => p.Mass = 1000f);
        part.SetDamageForce(5f);
        Assert.True(part.IsLoose);
        // Taking 1000 from 1000 would leave the body without mass, so the car keeps its full mass
        // and the part still comes loose.
        Assert.Equal(1000f, f.Body.Mass);
    }

    [Fact]
    public void ALoosePartHangsOnItsHingeWithTheVariantsSettings()
    {
        using var rt = TestRuntime.Create();
        var (_, part, _) = Make(p => p.Joints = [FrontHinge]);
        part.SetDamageForce(5f);
        rt.StepFixed(10);
        var hinge = Assert.IsType<HingeJoint>(part.Hinge);
        // Make sets no BreakForce here, so 25 is the part's default, while the anchor and limits
        // come from the hinge variant.
        Assert.Equal((FrontHinge.hingeAnchor, 25f, true), (hinge.Anchor, hinge.BreakForce, hinge.UseLimits));
        // The car's side of the joint is the same point in the car's space: the part's initial
        // position plus the anchor.
        Assert.Equal(part.InitialPos + FrontHinge.hingeAnchor, hinge.ConnectedAnchor);
        Assert.False(part.IsDetached);
        Assert.NotNull(part.Transform.Parent);
    }

    [Fact]
    public void ALoosePartWithZeroLooseForceComesLooseAtOnceAndAgainAfterARestore()
    {
        using var rt = TestRuntime.Create();
        var (_, part, _) = Make(p => p.LooseForce = 0f);
        // No force was sensed: a limit of 0 is already met at set-up. A restore meets it again, so
        // the part is loose at once, but it is not detached until a frame has passed.
        Assert.True(part.IsLoose);
        rt.StepFrames(1, 0.02f);
        part.RestoreObject();
        Assert.True(part.IsLoose);
        Assert.False(part.IsDetached);
    }

    [Fact]
    public void AHangingPartPassesItsContactsToTheCarAndItsDamageController()
    {
        using var rt = TestRuntime.Create(out var log);
        // Without limits and spring nothing holds the hood up, so it can swing down onto the
        // block. Logging is turned on because the "relativeVelocity" line is the sign that the
        // damage controller received the contact.
        var (f, part, collider) = Make(p => p.Joints = [FrontHinge with { useLimits = false, useSpring = false }], d => d.EnableLogAndGizmo = true, vehicle: true, colliderOn: true);
        var hits = new List<Collider>();
        f.Car.GetComponent<VehicleController>()!.CollisionAction += (_, c) => hits.Add(c.ThisCollider);

        var block = new SceneObject("Block");
        // Under the hanging hood's front, clear of the car's own box.
        block.Transform.Position = part.Transform.Position + new Vector3(0f, -0.3f, 0.1f);
        // The block spans y = 0.7 to 0.9. That is above the car's box, which ends at 0.5, and
        // below the hood, whose underside is at 1.075.
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 0.6f);
        part.SetDamageForce(5f);
        rt.RunFor(2f);

        Assert.NotEmpty(hits);
        // The contact must name the hood's collider as the car's side, so listeners can tell which
        // part was touched.
        Assert.All(hits, c => Assert.Same(collider, c));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("relativeVelocity", StringComparison.Ordinal));
    }

    // Torn off at speed: a part that hung on a hinge leaves at half the car's speed, one that had none at its speed.
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void ATornOffPartKeepsHalfItsSpeedOnlyWhenItHadAHinge(bool hinged, float share)
    {
        using var rt = TestRuntime.Create();
        var joint = FrontHinge with { UseDetachSpeed = true, maxDetachSpeed = 20f, DetachTime = 0.5f, carDirection = 1, useLimits = false };
        var (f, part, _) = Make(p =>
        {
            p.Joints = hinged ? [joint] : [];
            // An infinite break force rules out a break by load, so a hinged part can leave only
            // through the speed rule.
            p.BreakForce = float.PositiveInfinity;
        }, vehicle: true);
        f.Body.Velocity = new Vector3(0f, 0f, 25f);
        rt.StepFixed(1);
        part.SetDamageForce(5f);
        // A detach time of 0.5 s takes about 25 frames; the limit of 100 ends the loop if the part
        // never leaves.
        for (int i = 0; i < 100 && !part.IsDetached; i++)
        {
            // The speed is set again before each frame, so the swinging part cannot slow the car
            // below the tearing speed.
            f.Body.Velocity = new Vector3(0f, 0f, 25f);
            rt.StepFrames(1, 0.02f);
        }

        Assert.True(part.IsDetached);
        // Precision 0 compares values rounded to whole units, which leaves room for small changes
        // from the physics step.
        Assert.Equal(25f * share, part.GetComponent<RigidBody>()!.Velocity.Z, 0);
    }

    /// <summary>
    /// At 25, above the limit of 20, the part holds for 1.9 s and is gone by 2.1 s, as DetachTime
    /// is 2. At 15 it stays, and its spring is blended by 15 / 20 = 0.75 to 40 x 0.75 + 10 x 0.25 =
    /// 32.5, while the target is the full 30. At -25 the car moves against carDirection, so the
    /// part never tears off and the target stays 5, yet the spring still reaches 40.
    /// </summary>
    [Theory]
    [InlineData(25f, 1.9f, false, 40f, 30f)]
    [InlineData(25f, 2.1f, true, 40f, 30f)]
    [InlineData(15f, 3f, false, 40f * 0.75f + (10f * 0.25f), 30f)]
    [InlineData(-25f, 3f, false, 40f, 5f)]
    public void AFastDriveTearsASpeedSensitivePartOffAndItsSpringFollowsTheSpeed(float speed, float seconds, bool detached, float spring, float target)
    {
        using var rt = TestRuntime.Create();
        var joint = FrontHinge;
        joint.UseDetachSpeed = true;
        joint.maxDetachSpeed = 20f;
        joint.DetachTime = 2f;
        joint.carDirection = 1;
        joint.springForceMaxSpeed = 40f;
        joint.springTargetPosition = 5f;
        joint.springTargetPositionMaxSpeed = 30f;
        joint.useLimits = false;
        var (f, part, _) = Make(p =>
        {
            p.Joints = [joint];
            p.BreakForce = float.PositiveInfinity;
        }, vehicle: true);
        part.SetDamageForce(5f);
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        float t = 0f;
        // The small margin stops rounding in the summed 0.02 steps from adding one more frame,
        // which matters close to the 2 s limit.
        while (t < seconds - 1e-4f)
        {
            f.Body.Velocity = new Vector3(0f, 0f, speed);
            rt.StepFrames(1, 0.02f);
            t += 0.02f;
        }

        Assert.Equal(detached, part.IsDetached);
        // A detached part has no spring left to compare, so the last two values of the 2.1 s case
        // are not used.
        if (!detached)
        {
            Assert.Equal(spring, part.Hinge!.Spring.Spring, 3);
            Assert.Equal(target, part.Hinge.Spring.TargetPosition);
        }
    }
}
