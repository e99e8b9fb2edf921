/*
 * Checks that a rigid body's transform shows a smoothed pose while a frame runs and the simulated
 * pose in fixed steps and between frames. Most tests call Glider, which sets a weightless box
 * moving along X and attaches a Watcher to sample it. The Watcher runs an optional test callback
 * in OnFrame, then stores the drawn position in OnLateFrame, so changes made in the callback show
 * in that same frame's sample. Tests step whole frames, usually at 144 per second against a 0.02 s
 * physics step, and compare the samples, often through Advances, with distances worked out from
 * Speed.
 */
using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Physics;

/// <summary>What is drawn between physics steps: the blend of a body's last two step poses.</summary>
public sealed class PoseBlendTests
{
    /// <summary>
    /// Metres per second along X. Expected distances derive from it: one 0.02 s step moves the body
    /// 0.2 m, and one frame at 144 fps about 0.069 m.
    /// </summary>
    private const float Speed = 10f;

    /// <summary>Records what the drawing and the fixed step each see of one body.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Has to be set before the first step or frame, because the hooks dereference it. A test
        /// may swap it mid-run to follow another body.
        /// </summary>
        public RigidBody? Body;
        public readonly List<Vector3> Drawn = new();
        /// <summary>
        /// Largest gap seen in a fixed step between the transform and the body. The tests compare
        /// it with exactly zero, so even a small leftover of the drawn pose would fail them.
        /// </summary>
        public float WorstFixedMismatch;
        /// <summary>
        /// Runs before this frame's sample is stored, so Drawn.Count read inside it is the index
        /// that this frame's sample will get.
        /// </summary>
        public Action<Watcher>? AtFrame;

        protected internal override void OnFixedStep()
        {
            base.OnFixedStep();
            WorstFixedMismatch = MathF.Max(WorstFixedMismatch, Vector3.Distance(Body!.Transform.Position, Body.Position));
        }

        protected internal override void OnFrame()
        {
            base.OnFrame();
            AtFrame?.Invoke(this);
        }

        /// <summary>
        /// Samples late in the frame, after the callback had its chance to move, swap or switch off
        /// the body.
        /// </summary>
        protected internal override void OnLateFrame()
        {
            base.OnLateFrame();
            Drawn.Add(Body!.Transform.Position);
        }
    }

    /// <summary>
    /// Gravity is turned off for the whole runtime, so the velocity set here stays the body's
    /// expected motion. The watcher sits on an object of its own and goes on recording when the
    /// body is disabled.
    /// </summary>
    private static (RigidBody Body, Watcher Watcher) Glider(Runtime rt, Vector3 at)
    {
        rt.Physics.Gravity = Vector3.Zero;
        var body = PhysicsScenes.DynamicBox("Glider", at, Vector3.One);
        body.Velocity = new Vector3(Speed, 0f, 0f);
        var watcher = new SceneObject("Watcher").AddComponent<Watcher>();
        watcher.Body = body;
        return (body, watcher);
    }

    /// <summary>
    /// Pairs each sample with the one after it and returns the differences in X, so n samples give
    /// n - skip - 1 advances. The skip drops the first frames, where two step poses to blend
    /// between may not exist yet.
    /// </summary>
    private static float[] Advances(List<Vector3> drawn, int skip = 3) =>
        drawn.Skip(skip).Zip(drawn.Skip(skip + 1), (a, b) => b.X - a.X).ToArray();

    // From a frame every few steps to several frames per step, far from the origin too.
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(144f, 0f)]
    [InlineData(240f, 0f)]
    [InlineData(144f, 5000f)]
    public void A_body_is_drawn_advancing_evenly_at_any_frame_rate(float fps, float farAway)
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (_, watcher) = Glider(rt, new Vector3(farAway, 0f, farAway));
        // Runs one second of frames. The skip below covers the frames of the first 0.02 s, rounded
        // up: 144 fps gives 2.88, so 3, and 30 fps gives 0.6, so 1.
        rt.StepFrames((int)fps, 1f / fps);

        // Until the first step there is only the starting pose to draw.
        var steps = Advances(watcher.Drawn, skip: (int)MathF.Ceiling(fps * 0.02f));

        float expected = Speed / fps;
        // Near 5000 m neighbouring float values lie about 0.0005 m apart, more than the tight
        // tolerance, so the far case needs a wider one.
        float tolerance = farAway > 0f ? 2e-3f : 2e-4f;
        Assert.All(steps, a => Assert.Equal(expected, a, tolerance));
        Assert.Equal(0f, watcher.WorstFixedMismatch);
    }

    [Fact]
    public void A_trail_on_a_body_lays_its_points_along_the_drawn_path()
    {
        using var rt = PhysicsScenes.NewRuntime();
        _ = rt.Rendering;
        var (body, _) = Glider(rt, Vector3.Zero);
        var trail = body.SceneObject.AddComponent<TrailRenderer>();
        // Well below the 0.069 m moved per frame, so the distance threshold does not drop points
        // and spacing reflects the frames.
        trail.MinVertexDistance = 0.01f;
        rt.StepFrames(72, 1f / 144f);

        // A point every frame, as far apart as the body is drawn to move in one.
        var spacing = Enumerable.Range(6, trail.PositionCount - 8).Select(i => trail.GetPosition(i + 1).X - trail.GetPosition(i).X).ToArray();
        // Assert.All passes on an empty list, so this makes sure there are enough gaps to judge.
        // The range above leaves out the first six points and the newest one.
        Assert.True(spacing.Length > 50, $"only {spacing.Length} points");
        Assert.All(spacing, d => Assert.Equal(Speed / 144f, d, 2e-4f));
    }

    [Fact]
    public void Without_the_blend_a_body_is_drawn_jumping_a_whole_step_at_a_time()
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.InterpolatePoses = false;
        var (_, watcher) = Glider(rt, Vector3.Zero);
        rt.StepFrames(144, 1f / 144f);
        var steps = Advances(watcher.Drawn);
        // At 144 fps there are 2.88 frames to a step, so some frames see no step and advance by 0,
        // while others take the whole 0.2 m at once.
        Assert.Equal(0f, steps.Min(), 1e-4f);
        Assert.Equal(Speed * 0.02f, steps.Max(), 1e-3f);
    }

    [Fact]
    public void The_fixed_step_and_code_between_frames_see_the_simulated_pose()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, watcher) = Glider(rt, Vector3.Zero);
        // The spin makes the rotation comparison below meaningful, since a body that never turns
        // would match trivially.
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        for (int i = 0; i < 100; i++)
        {
            // Once Frame returns, the transform must be back on the simulated pose, so these reads
            // differ from what the Watcher stored during the frame.
            rt.Frame(1f / 144f);
            Assert.Equal(body.Position, body.Transform.Position);
            Assert.True(Rotations.Angle(body.Rotation, body.Transform.Rotation) < 1e-3f);
        }

        Assert.Equal(0f, watcher.WorstFixedMismatch);

        // Drawn behind the simulation, by less than a step.
        float lag = body.Position.X - watcher.Drawn[^1].X;
        // Below zero would mean drawing ahead of the simulation, and above 0.2 m would mean
        // lagging by more than one step.
        Assert.InRange(lag, 0f, Speed * 0.02f);
    }

    // A teleport shows its new pose at once: no frame is drawn between the old place and the new.
    [Theory]
    [InlineData("body position")]
    [InlineData("transform")]
    [InlineData("spawn")]
    public void A_teleport_or_a_spawn_is_drawn_at_its_new_place_without_a_blend_from_the_old(string how)
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, watcher) = Glider(rt, Vector3.Zero);
        var target = new Vector3(100f, 0f, 0f);
        int frame = 0;
        int teleportedAt = -1;
        watcher.AtFrame = w =>
        {
            // Mid-way between two steps, so a blend would show.
            if (++frame != 50)
            {
                // Fifty frames of 1/144 s make 0.347 s, or about 17.4 steps, which puts this frame
                // part-way through a step.
                return;
            }

            // The sample for this frame is not stored yet, so this index points at the first one
            // taken after the teleport.
            teleportedAt = w.Drawn.Count;
            switch (how)
            {
                case "body position":
                    body.Position = target;
                    break;
                case "transform":
                    body.Transform.Position = target;
                    break;
                default:
                    var spawned = PhysicsScenes.DynamicBox("Spawned", target, Vector3.One);
                    spawned.Velocity = new Vector3(Speed, 0f, 0f);
                    // From here the samples follow the new body, whose first drawn frame must
                    // already be at the target.
                    w.Body = spawned;
                    break;
            }
        };

        rt.StepFrames(100, 1f / 144f);
        var after = watcher.Drawn.Skip(teleportedAt).ToList();
        Assert.Equal(target.X, after[0].X, 1e-4f);
        // A blend from the old place would give an X between roughly 3.5 and 100, below the lower
        // bound. About 0.35 s remain, some 3.5 m of travel, so the upper bound of 10 m is loose.
        Assert.All(after, p => Assert.InRange(p.X, target.X - 1e-4f, target.X + Speed));
        // No frame may move more than one step's travel, 0.2 m. Standing still is accepted, as the
        // body may hold its new pose until there are steps to blend again.
        Assert.All(Advances(after, skip: 0), a => Assert.InRange(a, -1e-4f, Speed * 0.02f + 1e-4f));
        // Guards against a teleport that kills the velocity, which the bounds above would let
        // through.
        Assert.True(watcher.Body!.Position.X > target.X + 0.2f, $"the body stopped at {watcher.Body.Position}");
    }

    [Fact]
    public void A_body_switched_off_between_steps_comes_back_where_it_was_simulated()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, watcher) = Glider(rt, Vector3.Zero);
        Vector3 simulated = default;
        watcher.AtFrame = w =>
        {
            if (w.Drawn.Count == 50)
            {
                // Taken before the body is disabled, while the transform shows the blended pose,
                // so the two positions differ here.
                simulated = body.Position;
                body.Enabled = false;
            }
        };

        rt.StepFrames(52, 1f / 144f);
        // Disabling must leave the transform on the simulated pose; left on the drawn one, the
        // body would resume slightly behind.
        Assert.Equal(simulated, body.Transform.Position);
        watcher.AtFrame = null;
        body.Enabled = true;
        rt.StepFixed(1);
        // One step after coming back the body is 0.2 m further on, so its velocity survived being
        // switched off.
        Assert.Equal(simulated.X + Speed * 0.02f, body.Position.X, 1e-4f);
    }

    [Fact]
    public void A_simulated_point_on_a_body_maps_onto_the_drawn_body()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, watcher) = Glider(rt, Vector3.Zero);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        // Off the spin axis by about 2 m, so a mapping that shifted the point but ignored the turn
        // would miss.
        var offset = new Vector3(0.5f, -0.5f, 2f);
        float worstDrawn = 0f, worstLag = 0f;
        watcher.AtFrame = _ =>
        {
            // A point fixed on the body, as the simulation has it (a wheel's contact, say).
            var simulated = body.Position + Vector3.Transform(offset, body.Rotation);
            var drawn = body.Transform.TransformPoint(offset);
            worstDrawn = MathF.Max(worstDrawn, Vector3.Distance(drawn, body.ToDrawnPoint(simulated)));
            worstLag = MathF.Max(worstLag, Vector3.Distance(drawn, simulated));
        };

        rt.StepFrames(100, 1f / 144f);
        Assert.True(worstDrawn < 1e-4f, $"off the drawn body by {worstDrawn} m");
        // Without a real gap between the poses, a ToDrawnPoint that returned its argument
        // unchanged would pass the check above.
        Assert.True(worstLag > 0.05f, "the drawn and simulated poses never differed");
        var p = new Vector3(1f, 2f, 3f);
        // Between frames the transform is on the simulated pose, so the mapping must return the
        // point unchanged.
        Assert.Equal(p, body.ToDrawnPoint(p));
    }

    [Fact]
    public void Turning_a_body_between_steps_keeps_its_simulated_position()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (body, watcher) = Glider(rt, Vector3.Zero);
        Vector3 before = default, after = default;
        watcher.AtFrame = w =>
        {
            if (w.Drawn.Count == 50)
            {
                before = body.Position;
                // The transform holds the drawn pose here. A setter that took its position from
                // the transform would pull the body back by the lag, up to 0.2 m.
                body.Rotation = Rotations.Euler(0f, 90f, 0f);
                after = body.Position;
            }
        };

        rt.StepFrames(60, 1f / 144f);
        Assert.True(Vector3.Distance(before, after) < 1e-5f, $"moved from {before} to {after}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_inside_a_moving_body_is_drawn_blended_on_its_own_motion(bool outerJoinsLast)
    {
        using var rt = PhysicsScenes.NewRuntime();
        var (outer, outerWatcher) = Glider(rt, Vector3.Zero);
        var inner = new SceneObject("Inner");
        // Kept inactive until parent, offset and collider are in place, so the body first becomes
        // active fully set up.
        inner.SetActive(false);
        inner.Transform.SetParent(outer.Transform);
        inner.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        inner.AddComponent<SphereCollider>().Radius = 0.3f;
        var innerBody = inner.AddComponent<RigidBody>();
        inner.SetActive(true);
        // Twice the outer speed, so motion picked up from the parent would stand out from the
        // body's own.
        innerBody.Velocity = new Vector3(2f * Speed, 0f, 0f);
        var innerWatcher = new SceneObject("Inner watcher").AddComponent<Watcher>();
        innerWatcher.Body = innerBody;
        if (outerJoinsLast)
        {
            // Switching the outer body off and on makes it join after the inner one, so both
            // orders of parent and child are covered.
            outer.Enabled = false;
            outer.Enabled = true;
        }

        rt.StepFrames(144, 1f / 144f);

        // One second each; moving the outer body's transform never drags the inner one off its own blend.
        Assert.Equal(Speed, outer.Position.X, 0.01f);
        Assert.Equal(2f * Speed, innerBody.Position.X, 0.01f);
        Assert.All(Advances(outerWatcher.Drawn), a => Assert.Equal(Speed / 144f, a, 2e-4f));
        Assert.All(Advances(innerWatcher.Drawn), a => Assert.Equal(2f * Speed / 144f, a, 2e-4f));
    }

    [Fact]
    public void A_body_moved_under_another_body_mid_run_keeps_its_own_motion()
    {
        // The inner body joins first, so it stays ahead of its new parent in the world's list of bodies.
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var inner = PhysicsScenes.DynamicBox("Inner", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        inner.Velocity = new Vector3(2f * Speed, 0f, 0f);
        var (outer, _) = Glider(rt, Vector3.Zero);
        rt.StepFrames(72, 1f / 144f);

        // After half a second the inner body is at 10 m and the outer at 5 m, and the new parent
        // must not shift it. Carried along for the other half second, it would end near 25 m
        // instead of 20 m.
        inner.Transform.SetParent(outer.Transform);
        rt.StepFrames(72, 1f / 144f);

        // Written before its parent, the inner body would be carried along by the parent's move as well.
        Assert.Equal(Speed, outer.Position.X, 0.01f);
        Assert.Equal(2f * Speed, inner.Position.X, 0.01f);
        Assert.Equal(2f * Speed, inner.Transform.Position.X, 0.05f);
    }
}
