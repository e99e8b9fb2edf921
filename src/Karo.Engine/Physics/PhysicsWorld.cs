using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Karo.Engine.Physics;

/// <summary>
/// The simulation of one runtime, stepped inside the fixed step: before the step, transforms moved by code
/// teleport their bodies; then Jitter2 runs its sub-steps (wheel and continuous-force impulses inside each);
/// then poses go back to the transforms, joints break, triggers are queried, and contact, trigger and
/// joint-break reports go to behaviours. Single-threaded and deterministic: the same scene and inputs give
/// the same states in every run of the program.
/// The world keeps the bodies, their colliders and the collision rules, and runs the step; each part with state
/// of its own is a stage it holds: <see cref="PoseInterpolator"/> (drawn poses between steps),
/// <see cref="QueryStage"/> (casts), <see cref="WheelStage"/>, <see cref="JointStage"/>,
/// <see cref="ContactStage"/> and <see cref="TriggerStage"/>.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private readonly Runtime runtime;
    private readonly uint[] layerMasks = new uint[32];
    private readonly List<RigidBody> bodies = new();
    private readonly List<BodyHost> staticHosts = new();
    private bool staticsAdded;
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    // Body pairs whose contacts are skipped, with how many reasons (joints, explicit calls) each has.
    private readonly Dictionary<long, int> ignoredPairs = new();
    private readonly ShapeSink sink = new();
    private readonly TriggerStage triggers;
    private readonly ContactStage contacts;
    private readonly WheelStage wheels;
    private int nextColliderId = 1;
    private int substepIndex;

    /// <summary>The bodies in the world, in the order they came in.</summary>
    internal List<RigidBody> Bodies => bodies;

    /// <summary>What the wheel step keeps from one step to the next, for a snapshot of the simulation.</summary>
    internal object WheelState => wheels;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Poses = new PoseInterpolator(bodies);
        triggers = new TriggerStage(this);
        contacts = new ContactStage(this);
        wheels = new WheelStage(this, bodies);
        Joints = new JointStage(this);
        Array.Fill(layerMasks, uint.MaxValue);
        JWorld = new World();

        // Deterministic solve order; the default mesh-edge filter is not deterministic, so it stays off.
        JWorld.SolveMode = SolveMode.Deterministic;
        JWorld.NarrowPhaseFilter = null;
        JWorld.BroadPhaseFilter = new CollisionFilter(this);
        // Two sub-steps keep the joints, contacts and wheel figures within about 1 % of four at half the cost.
        JWorld.SubstepCount = 2;
        JWorld.SolverIterations = (8, 4);
        JWorld.PreSubStep += OnPreSubStep;
        JWorld.PostSubStep += OnPostSubStep;
        Queries = new QueryStage(JWorld);
    }

    /// <summary>Gravity acceleration, m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => JWorld.Gravity.ToN();
        set => JWorld.Gravity = value.ToJ();
    }

    /// <summary>Jitter2 sub-steps per fixed step (contacts and joints are solved in each). Default 2.</summary>
    public int SubstepCount
    {
        get => JWorld.SubstepCount;
        set => JWorld.SubstepCount = Math.Clamp(value, 1, 100);
    }

    /// <summary>Solver passes per sub-step. Default 8.</summary>
    public int SolverIterations
    {
        get => JWorld.SolverIterations.solver;
        set => JWorld.SolverIterations = (Math.Max(1, value), JWorld.SolverIterations.relaxation);
    }

    /// <summary>
    /// Draw bodies at the blend of their last two step poses (smooth at any frame rate, up to one step behind), or
    /// at the step pose itself (moves in steps of the fixed step). Default true.
    /// </summary>
    public bool InterpolatePoses
    {
        get => Poses.Enabled;
        set => Poses.Enabled = value;
    }

    /// <summary>Number of fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    internal World JWorld { get; }

    internal PoseInterpolator Poses { get; }

    internal QueryStage Queries { get; }

    internal JointStage Joints { get; }

    internal float StepDt { get; private set; } = 0.02f;

    /// <summary>Stops (or restarts) contacts between two layers (0..31), both ways.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !LayersCollide(layerA, layerB);
    }

    /// <summary>The layers <paramref name="layer"/> collides with, as a mask (bit n = layer n).</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)layerMasks[layer]);
    }

    // Normally a no-op: the end of the last frame restored them, unless a hook error cut that frame short.
    void IRuntimeSystem.BeginFixedSteps() => Poses.RestoreAll();

    void IRuntimeSystem.FixedStep(float dt) => Step(dt);

    void IRuntimeSystem.EndFixedSteps(float fraction) => Poses.DrawBlended(fraction);

    void IRuntimeSystem.EndFrame() => Poses.RestoreAll();

    public void Dispose()
    {
        if (!JWorld.IsDisposed)
        {
            JWorld.Dispose();
        }
    }

    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    internal bool IsPairIgnored(BodyHost? a, BodyHost? b)
    {
        if (ignoredPairs.Count == 0 || a is null || b is null)
        {
            return false;
        }

        return ignoredPairs.ContainsKey(PairKey(a.JBody.RigidBodyId, b.JBody.RigidBodyId));
    }

    /// <summary>
    /// Skips contacts between two bodies (both in the world) until as many calls with <paramref name="ignore"/>
    /// false undo it; a joint that ignores the pair keeps doing so on its own.
    /// </summary>
    public void IgnoreCollision(RigidBody a, RigidBody b, bool ignore = true)
    {
        if (a.Host is { } ha && b.Host is { } hb && a != b)
        {
            SetPairIgnored(ha, hb, ignore);
            if (!ignore)
            {
                // Asleep inside each other they would never notice.
                ha.JBody.SetActivationState(true);
                hb.JBody.SetActivationState(true);
            }
        }
    }

    internal void SetPairIgnored(BodyHost a, BodyHost b, bool ignored)
    {
        long key = PairKey(a.JBody.RigidBodyId, b.JBody.RigidBodyId);
        int count = ignoredPairs.GetValueOrDefault(key) + (ignored ? 1 : -1);
        if (count > 0)
        {
            ignoredPairs[key] = count;
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    internal Collider? OwnerOf(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        StepDt = dt;
        Joints.RemoveDead();
        SyncFromTransforms();
        PrepareBodies(dt);
        wheels.Prepare(dt);
        Joints.Prepare();

        substepIndex = 0;
        JWorld.Step(dt, false);
        StepCount++;
        if (staticsAdded)
        {
            // The new static bodies' pairs with each other now have both sides asleep: drop them at once.
            staticsAdded = false;
            PairTable.Sweep(JWorld.DynamicTree);
        }

        PairTable.Trim(JWorld.DynamicTree);

        WriteToTransforms();
        wheels.Finish(dt);
        Joints.CheckBreaks();
        triggers.Update();
        DispatchReports();
    }

    internal void AddCollider(Collider c)
    {
        if (c.Host is not null || c.IsDestroyed)
        {
            return;
        }

        c.World = this;
        if (c.Id == 0)
        {
            c.Id = nextColliderId++;
        }

        if (c is WheelCollider wheel)
        {
            wheels.Attach(wheel);
            return;
        }

        if (c.IsTrigger)
        {
            triggers.Add(c);
        }

        var rb = FindBody(c);
        if (rb?.Host is { } h)
        {
            h.Colliders.Add(c);
            c.Host = h;
            RebuildBody(rb);
        }
        else
        {
            CreateStaticHost(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        triggers.Remove(c);
        if (c is WheelCollider wheel)
        {
            wheels.Detach(wheel);
            return;
        }

        var h = c.Host;
        if (h is null)
        {
            return;
        }

        ForgetShapes(c);
        c.Host = null;
        if (h.IsStatic)
        {
            staticHosts.Remove(h);
            JWorld.Remove(h.JBody);
        }
        else
        {
            h.Colliders.Remove(c);
            RebuildBody(h.Body!);
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (c is WheelCollider)
        {
            return;
        }

        // A collider that stays on its body: one rebuild of that body, not one to take it off and one to put it back.
        if (c.IsRunning && !c.IsTrigger && c.Host is { IsStatic: false, Body: { } body } && FindBody(c) == body && !triggers.Contains(c))
        {
            RebuildBody(body);
            return;
        }

        RemoveCollider(c);
        if (c.IsRunning)
        {
            AddCollider(c);
        }
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Host is not null)
        {
            return;
        }

        rb.World = this;
        var t = rb.Transform;
        var jb = JWorld.CreateRigidBody();
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.BeginCollide += contacts.BeginCollide;
        var host = new BodyHost(jb, t, rb);
        jb.Tag = host;
        rb.Host = host;
        bodies.Add(rb);
        Poses.BodiesChanged();

        // Take over every collider below that has no nearer body, from static hosts or an outer body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.IsRunning || FindBody(c) != rb)
            {
                continue;
            }

            if (c is WheelCollider w)
            {
                wheels.Detach(w);
                wheels.Attach(w);
                continue;
            }

            if (c.Host is not null)
            {
                RemoveCollider(c);
            }

            c.World = this;
            if (c.Id == 0)
            {
                c.Id = nextColliderId++;
            }

            if (c.IsTrigger)
            {
                triggers.Add(c);
            }

            host.Colliders.Add(c);
            c.Host = host;
        }

        RebuildBody(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.ToJ();
            jb.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }

        host.SyncedVersion = t.Version;
        host.JumpTo(t.Position, t.Rotation);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var h = rb.Host;
        if (h is null)
        {
            return;
        }

        // Left where it was simulated, so it comes back there.
        Poses.RestoreStepPose(rb);
        rb.StoreVelocities(h.JBody.Velocity.ToN(), h.JBody.AngularVelocity.ToN());
        Joints.DetachFrom(rb);
        foreach (var c in h.Colliders)
        {
            ForgetShapes(c);
            c.Host = null;
        }

        var orphans = h.Colliders.ToArray();
        var carried = rb.Wheels.ToArray();
        h.Colliders.Clear();
        rb.Wheels.Clear();
        h.JBody.BeginCollide -= contacts.BeginCollide;
        JWorld.Remove(h.JBody);
        rb.Host = null;
        bodies.Remove(rb);
        Poses.BodiesChanged();

        // Colliders left behind join the next body up, or become static.
        foreach (var c in orphans)
        {
            if (c.IsRunning)
            {
                triggers.Remove(c);
                AddCollider(c);
            }
        }

        foreach (var w in carried)
        {
            w.Body = null;
            if (w.IsRunning)
            {
                wheels.Attach(w);
            }
        }
    }

    /// <summary>
    /// Gives a collider's one box a new size and centre in place, keeping the body, its contacts and its set centre
    /// of mass; mass and inertia come out as a rebuild would give them. False when only a rebuild will do.
    /// </summary>
    internal bool ResizeBox(Collider c, (Vector3 Size, Vector3 Offset) box)
    {
        // An automatic centre of mass moves with the box, which only a rebuild places right.
        if (c.IsTrigger || c.Host is not { IsStatic: false, Body: { ExplicitCenterOfMass: not null } body } h
            || FindBody(c) != body || triggers.Contains(c)
            || c.Shapes.Count != 1 || c.Shapes[0] is not ColliderShape { OriginalShape: BoxShape shape } piece)
        {
            return false;
        }

        shape.Size = box.Size.ToJ();
        piece.Place(box.Offset, h.CenterOfMass);

        // Jitter keeps the old bounds in its tree until told the geometry changed.
        JWorld.DynamicTree.Update(piece);

        // Contact points kept from the old face would push as if it were still there.
        h.JBody.ClearContactCache();
        UpdateMass(body);
        return true;
    }

    /// <summary>Re-creates the compound shape, centre of mass and inertia of a body from its colliders.</summary>
    internal void RebuildBody(RigidBody rb)
    {
        var h = rb.Host!;
        var jb = h.JBody;
        var t = rb.Transform;
        bool drawn = Poses.RestoreStepPose(rb);
        bool moved = t.Version != h.SyncedVersion;
        var framePos = t.Position;
        var frameRot = t.Rotation;
        if (moved)
        {
            h.JumpTo(framePos, frameRot);
        }

        var inv = Quaternion.Inverse(frameRot);

        foreach (var c in h.Colliders)
        {
            ForgetShapes(c);
        }

        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        foreach (var c in h.Colliders)
        {
            var ct = c.Transform;
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            var relPos = Vector3.Transform(ct.Position - framePos, inv);
            sink.Begin(c, relRot, relPos, dynamic: true);
            if (c.HasGeometry)
            {
                c.BuildShapes(sink, ct.LossyScale);
            }

            c.Shapes.AddRange(sink.Shapes);
        }

        var com = rb.ExplicitCenterOfMass ?? AutoCenterOfMass(h);
        h.CenterOfMass = com;
        var shift = com.ToJ();
        foreach (var c in h.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation -= shift;
                }
            }
        }

        jb.Position = h.BodyPosition(framePos, frameRot).ToJ();
        jb.Orientation = frameRot.ToJ();
        foreach (var c in h.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
        }

        UpdateMass(rb);
        h.SyncedVersion = t.Version;
        if (drawn)
        {
            Poses.RedrawBlend(rb);
        }
    }

    /// <summary>Mass and inertia about the centre of mass from the solid (non-trigger) shapes, scaled to the body's mass.</summary>
    internal void UpdateMass(RigidBody rb)
    {
        var h = rb.Host!;
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0, total = 0;
        foreach (var c in h.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float m);
                m11 += inertia.M11;
                m12 += inertia.M12;
                m13 += inertia.M13;
                m22 += inertia.M22;
                m23 += inertia.M23;
                m33 += inertia.M33;
                total += m;
            }
        }

        float mass = rb.Mass;
        JSymmetricMatrix tensor;
        if (total > 1e-9f)
        {
            float k = mass / total;
            tensor = new JSymmetricMatrix(m11 * k, m12 * k, m13 * k, m22 * k, m23 * k, m33 * k);
        }
        else
        {
            // No solid shape: a 1 m sphere's inertia keeps the body well behaved.
            float i = 0.1f * mass;
            tensor = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        h.JBody.SetMassInertia(tensor, mass, false);
    }

    /// <summary>Moves the centre of mass without moving the shapes or changing the motion of any point.</summary>
    internal void MoveCenterOfMass(RigidBody rb, Vector3 com)
    {
        var h = rb.Host!;
        var jb = h.JBody;
        var d = com - h.CenterOfMass;
        if (d == Vector3.Zero)
        {
            return;
        }

        var dW = Vector3.Transform(d, jb.Orientation.ToN());
        var v = jb.Velocity.ToN() + Vector3.Cross(jb.AngularVelocity.ToN(), dW);
        var dj = d.ToJ();
        foreach (var c in h.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation -= dj;
                }
            }
        }

        h.CenterOfMass = com;
        jb.Position = (jb.Position.ToN() + dW).ToJ();
        if (!rb.IsKinematic)
        {
            jb.Velocity = v.ToJ();
        }

        UpdateMass(rb);
    }

    /// <summary>Puts a body where its transform is (after code moved it), keeping its velocities.</summary>
    internal void TeleportFromTransform(RigidBody rb)
    {
        if (rb.Host is not { } h)
        {
            return;
        }

        var t = rb.Transform;
        var rot = t.Rotation;
        h.JBody.Orientation = rot.ToJ();
        h.JBody.Position = h.BodyPosition(t.Position, rot).ToJ();
        h.SyncedVersion = t.Version;
        h.JumpTo(t.Position, rot);
        h.JBody.SetActivationState(true);

        // Put somewhere new, a body on wheels stands there untouched only from now on.
        h.QuietSteps = 0;
    }

    internal static long PairKey(ulong a, ulong b)
    {
        ulong lo = Math.Min(a, b), hi = Math.Max(a, b);
        return unchecked((long)((hi << 32) ^ lo));
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        }
    }

    internal static RigidBody? FindBody(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            // By index: a foreach over the read-only list boxes its enumerator, and a dent looks this up per batch.
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody rb && rb.IsRunning && rb.Host is not null)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private Vector3 AutoCenterOfMass(BodyHost h)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in h.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out var com, out float m);
                sum += com.ToN() * m;
                total += m;
            }
        }

        return total > 1e-9f ? sum / total : Vector3.Zero;
    }

    private void CreateStaticHost(Collider c)
    {
        var t = c.Transform;
        var jb = JWorld.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        var host = new BodyHost(jb, t, null);
        jb.Tag = host;
        sink.Begin(c, Quaternion.Identity, Vector3.Zero, dynamic: false);
        if (c.HasGeometry)
        {
            c.BuildShapes(sink, t.LossyScale);
        }

        c.Shapes.AddRange(sink.Shapes);
        foreach (var s in c.Shapes)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }

        host.Colliders.Add(c);
        host.SyncedVersion = t.Version;
        c.Host = host;
        staticHosts.Add(host);

        // Asleep from its first step: left awake, the library keeps a new static body active for its full
        // deactivation time (a second), and a scene's hundreds of them meet each other in the broad phase.
        jb.SetActivationState(false);
        foreach (var s in c.Shapes)
        {
            JWorld.DynamicTree.DeactivateProxy(s);
        }

        staticsAdded = true;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
        }

        c.Shapes.Clear();
    }

    private void SyncFromTransforms()
    {
        foreach (var rb in bodies)
        {
            var h = rb.Host!;
            if (h.Frame.Version != h.SyncedVersion)
            {
                TeleportFromTransform(rb);
            }
        }

        for (int i = 0; i < staticHosts.Count; i++)
        {
            var h = staticHosts[i];
            if (h.Colliders[0] is TerrainCollider tc && tc.Heightfield is { } hf && hf.Version != tc.BuiltVersion)
            {
                RebuildCollider(tc);
                continue;
            }

            if (h.Frame.Version != h.SyncedVersion)
            {
                var t = h.Frame;
                h.JBody.Position = t.Position.ToJ();
                h.JBody.Orientation = t.Rotation.ToJ();
                h.SyncedVersion = t.Version;
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        foreach (var rb in bodies)
        {
            var jb = rb.Host!.JBody;
            jb.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
            bool awake = !rb.CanSleep || rb.Wheels.Count > 0 || rb.JointCount > 0;
            if (rb.Wheels.Count > 0 && rb.CanSleep && rb.JointCount == 0)
            {
                wheels.RestIfUntouched(rb);
            }

            jb.DeactivationTime = awake ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);

            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, dt);
            }

            rb.StepStartVelocity = jb.Velocity.ToN();
            rb.StepStartAngularVelocity = jb.AngularVelocity.ToN();
            rb.StepStartCenter = jb.Position.ToN();
        }
    }

    private static void PrepareKinematic(RigidBody rb, float dt)
    {
        var h = rb.Host!;
        var jb = h.JBody;
        h.ReadPose(out var pos, out var rot);
        var targetRot = rb.MoveTargetRotation ?? rot;
        var targetPos = rb.MoveTargetPosition ?? pos;
        var comNow = jb.Position.ToN();
        var comTarget = h.BodyPosition(targetPos, targetRot);
        jb.Velocity = ((comTarget - comNow) / dt).ToJ();

        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (dq.W < 0f)
        {
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        }

        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }

        jb.AngularVelocity = w.ToJ();
        if (rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null)
        {
            jb.SetActivationState(true);
        }

        rb.MoveTargetPosition = null;
        rb.MoveTargetRotation = null;
    }

    /// <summary>After the bodies were put back to a snapshot: their transforms follow, so the next step does not teleport them.</summary>
    internal void TransformsFollowBodies()
    {
        foreach (var rb in Poses.BodiesParentFirst())
        {
            var h = rb.Host!;
            h.ReadPose(out var p, out var r);
            rb.Transform.SetPositionAndRotation(p, r);
            h.SyncedVersion = rb.Transform.Version;
        }
    }

    private void WriteToTransforms()
    {
        // Parents first: writing a body moves the transforms of the bodies inside it.
        foreach (var rb in Poses.BodiesParentFirst())
        {
            var h = rb.Host!;
            var jb = h.JBody;
            if (jb.IsActive)
            {
                rb.KeepFinite(h);
                h.ReadPose(out var p, out var r);
                rb.Transform.SetPositionAndRotation(p, r);
                h.SyncedVersion = rb.Transform.Version;
                h.StepTo(p, r);
            }
            else
            {
                h.Hold();
            }

            rb.ClearPendingForces();
        }
    }

    private void OnPreSubStep(TimeStep ts) => PreSubStep(ts.SubstepDt);

    private void PreSubStep(float h)
    {
        foreach (var rb in bodies)
        {
            var jb = rb.Host!.JBody;
            if (rb.IsKinematic || !jb.IsActive)
            {
                continue;
            }

            var f = rb.PendingForce;
            if (f != Vector3.Zero)
            {
                jb.ApplyImpulse((f * h).ToJ());
            }

            var tau = rb.PendingTorque;
            var alpha = rb.PendingAngularAcceleration;
            if (tau != Vector3.Zero || alpha != Vector3.Zero)
            {
                var dw = JVector.Transform((tau * h).ToJ(), jb.Data.InverseInertiaWorld).ToN() + alpha * h;
                jb.AngularVelocity = (jb.AngularVelocity.ToN() + dw).ToJ();
            }

            if (rb.Wheels.Count > 0)
            {
                wheels.SubStep(rb, h);
            }
        }

        substepIndex++;
    }

    private void OnPostSubStep(TimeStep ts)
    {
        contacts.AccumulateImpulses(substepIndex == 1);
        if (substepIndex == ts.SubstepCount)
        {
            contacts.Collect();
        }
    }
}
