/*
 * Tests rigid bodies through a running physics world: resting contact, collider changes, ignored
 * pairs, centre of mass, teleports, forces, spin and kinematic pushing. Each simulation test
 * builds its own runtime, places bodies with PhysicsScenes, advances by fixed steps or seconds,
 * then reads transforms and velocities. The expected numbers rest on a fixed step of 0.02 s. The
 * last test runs no simulation and uses reflection to keep Jitter2 types out of the public API.
 */
using System.Numerics;
using System.Reflection;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void A_box_dropped_on_a_static_mesh_comes_to_rest_on_it()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround(200f, 10f);
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(2.3f, 3f, 1.7f), Vector3.One);
        rt.RunFor(4f);
        // A unit box rests with its centre at 0.5, half its height; the range allows 3 cm of
        // sinking and 2 cm above.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.01f);
    }

    // A unit box's corners with its +Z face at front.
    private static CollisionMesh BoxMesh(float front)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner: bit 0 gives X, bit 1 Y and bit 2 Z. For example i =
            // 5 is (0.5, -0.5, front).
            v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : front);
        }

        // Twelve triangles, two per face. All wind the same way, clockwise seen from outside in
        // right-handed axes; keep that when editing the indices.
        return new CollisionMesh(v, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7]);
    }

    [Fact]
    public void A_mesh_collider_on_a_resting_body_takes_a_new_mesh_at_once_and_keeps_it_when_another_collider_changes()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var body = PhysicsScenes.DynamicBox("Body", new Vector3(0.013f, 0.5f, 0.021f), new Vector3(0.5f, 0.5f, 0.5f));
        var piece = body.SceneObject.AddComponent<MeshCollider>();
        piece.Mesh = BoxMesh(0.5f);
        rt.RunFor(1f);
        var rest = body.Transform.Position;
        // Casts from z = 5 back toward the body and gives the hit's Z offset from the body's
        // centre. A miss gives NaN, which fails the comparison. The box collider's face is at
        // 0.25, behind both mesh fronts, so it can't hide the mesh.
        float Front() => rt.Physics.Raycast(new Vector3(0.1f, 0.6f, 5f), -Vector3.UnitZ, out var hit) ? hit.Point.Z - body.Transform.Position.Z : float.NaN;
        Assert.Equal(0.5f, Front(), 2);

        piece.Mesh = BoxMesh(0.35f);
        // No step runs between the assignment and this ray, so the new mesh must already be in
        // use.
        Assert.Equal(0.35f, Front(), 2);
        // Changing the sibling collider must not bring back the old mesh, whose front was at 0.5.
        body.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, 0.4f, 0.4f);
        Assert.Equal(0.35f, Front(), 2);

        rt.RunFor(1f);
        // Swapping shapes under a resting body must not kick it or make it sink.
        Assert.True(Vector3.Distance(rest, body.Transform.Position) < 0.01f, $"moved from {rest} to {body.Transform.Position}");
    }

    [Fact]
    public void Two_bodies_told_to_ignore_each_other_pass_through_until_told_otherwise()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var lower = PhysicsScenes.DynamicBox("Lower", new Vector3(0.013f, 0.5f, 0.021f), Vector3.One);
        var upper = PhysicsScenes.DynamicBox("Upper", new Vector3(0.613f, 2.5f, 0.021f), Vector3.One);
        rt.StepFixed(1);

        // The boxes are 0.6 m apart on X and 1 m wide, so without this call the upper one would
        // land on the lower.
        rt.Physics.IgnoreCollision(upper, lower);
        rt.RunFor(2f);
        // A centre near 0.5 means the upper box lies on the ground, overlapping the lower by about
        // 0.4 m on X.
        Assert.InRange(upper.Transform.Position.Y, 0.45f, 0.55f);

        rt.Physics.IgnoreCollision(upper, lower, false);
        rt.RunFor(1f);
        // Once they collide again the overlap is pushed out, leaving the centres nearly one box
        // width apart.
        Assert.True(MathF.Abs(upper.Transform.Position.X - lower.Transform.Position.X) > 0.95f, $"{upper.Transform.Position} and {lower.Transform.Position}");
    }

    [Fact]
    public void A_collider_for_static_contacts_only_passes_through_a_moving_body_and_lands_on_the_ground()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var lower = PhysicsScenes.DynamicBox("Lower", new Vector3(0.013f, 0.5f, 0.021f), Vector3.One);
        var upper = PhysicsScenes.DynamicBox("Upper", new Vector3(0.613f, 2.5f, 0.021f), Vector3.One);
        // The flag goes on the upper collider alone; that must be enough to drop contacts with the
        // other moving body but keep those with the static ground.
        upper.GetComponent<BoxCollider>()!.StaticContactsOnly = true;

        rt.RunFor(2f);
        Assert.InRange(upper.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(-0.4f, -1f)]
    public void A_body_tips_toward_its_moved_centre_of_mass(float comX, float sign)
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));

        // A tall plank balanced on its narrow end; a centre of mass off to one side topples it that way.
        var plank = PhysicsScenes.DynamicBox("Plank", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f));
        rt.StepFixed(1);
        var before = plank.Transform.Position;
        // The plank's half width is 0.25, so a centre of mass 0.4 to one side lies outside its
        // footprint and gravity tips it over.
        plank.CenterOfMass = new Vector3(comX, 0f, 0f);
        // Moving the centre of mass must leave the object's own position exactly where it was.
        Assert.Equal(before, plank.Transform.Position);
        rt.RunFor(3f);
        Assert.True(sign * plank.Transform.Position.X > 0.5f, $"plank at {plank.Transform.Position}");
    }

    [Fact]
    public void A_transform_moved_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScenes.DynamicBox("Box", Vector3.Zero, Vector3.One);
        box.Velocity = new Vector3(1f, 0f, 0f);
        rt.StepFixed(1);
        box.Transform.Position = new Vector3(100f, 0f, 0f);
        rt.StepFixed(1);
        // The step starts from the new place and adds 1 m/s × 0.02 s. A velocity derived from the
        // jump itself would be far larger.
        Assert.Equal(100.02f, box.Transform.Position.X, 3);
        Assert.Equal(1f, box.Velocity.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f)]
    [InlineData(ForceMode.Impulse, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.Acceleration, 0.5f)]
    public void Forces_change_velocity_in_the_same_step(ForceMode mode, float expected)
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScenes.DynamicBox("Box", Vector3.Zero, Vector3.One, mass: 2f);

        // 100 N over 0.02 s on 2 kg is 1 m/s; an impulse of 1 N·s is 0.5 m/s; 25 m/s² for 0.02 s is 0.5.
        float amount = mode switch { ForceMode.Force => 100f, ForceMode.Impulse => 1f, ForceMode.VelocityChange => 1f, _ => 25f };
        box.AddForce(new Vector3(amount, 0f, 0f), mode);
        rt.StepFixed(1);
        Assert.Equal(expected, box.Velocity.X, 3);
        rt.StepFixed(1);
        // A second step without a new call must leave the speed alone, which shows that the force
        // acted for one step only.
        Assert.Equal(expected, box.Velocity.X, 3);
    }

    [Fact]
    public void Point_velocity_adds_the_spin()
    {
        using var rt = PhysicsScenes.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        var box = PhysicsScenes.DynamicBox("Box", Vector3.Zero, Vector3.One);
        box.AngularDrag = 0f;
        box.AngularVelocity = new Vector3(0f, 2f, 0f);
        // Spin adds ω × r: (0, 2, 0) × (0, 0, 1) = (2, 0, 0), and the body's own velocity is zero.
        var v = box.GetPointVelocity(new Vector3(0f, 0f, 1f));

        // Positive turn about Y takes +Z toward +X.
        Assert.Equal(2f, v.X, 4);
    }

    [Fact]
    public void A_kinematic_body_moved_with_move_position_pushes_a_dynamic_one()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var pusher = PhysicsScenes.DynamicBox("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        pusher.IsKinematic = true;
        var box = PhysicsScenes.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        for (int i = 0; i < 150; i++)
        {
            // 150 moves of 0.02 m carry the pusher 3 m, from -2 to 1. Its front face ends at 1.5,
            // so the box's centre should be near 2 or beyond.
            pusher.MovePosition(pusher.Position + new Vector3(0.02f, 0f, 0f));
            rt.StepFixed(1);
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        Assert.True(box.Transform.Position.X > 1.8f);
    }

    [Fact]
    public void Physics_types_of_the_library_never_appear_in_the_public_api()
    {
        // Pairs each declared public member of an exported type with the types in its signature,
        // and keeps the pairs from a Jitter2 namespace. The list names type and member, so a
        // failure shows where the leak is.
        var leaks = typeof(PhysicsWorld).Assembly.GetExportedTypes()
            .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .SelectMany(m => TypesOf(m).Select(x => (t, m, x))))
            .Where(e => e.x.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true)
            .Select(e => $"{e.t.Name}.{e.m.Name}")
            .ToList();
        Assert.Empty(leaks);
    }

    /// <summary>
    /// By-ref parameters are replaced by the type they refer to, so an out or ref parameter is
    /// checked like a plain one. Return types count as well.
    /// </summary>
    private static IEnumerable<Type> TypesOf(MemberInfo m) => m switch
    {
        PropertyInfo p => new[] { p.PropertyType },
        FieldInfo f => new[] { f.FieldType },
        MethodInfo mi => mi.GetParameters().Select(x => x.ParameterType.IsByRef ? x.ParameterType.GetElementType()! : x.ParameterType).Append(mi.ReturnType),
        _ => Array.Empty<Type>(),
    };
}
