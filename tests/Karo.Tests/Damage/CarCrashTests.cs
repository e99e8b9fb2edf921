/*
 * Crashes a full sedan, assembled from its tuning data, in the physics runtime and measures what
 * is left: dents, hurt parts, loose panels, bent collision pieces, and how exactly a repair undoes
 * them. Each test creates its own runtime and calls Scene for the ground, wall and car; DriveInto,
 * a fall onto the roof or a force on one bumper then does the damage. Largest and FrontFace turn
 * the result into metres for the assertions to bound. Rest shapes and places have to be read
 * before the crash, since the damage controller changes the live ones.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;
using Xunit.Abstractions;

namespace Karo.Tests.Damage;

/// <summary>A built sedan driven into a wall, dropped on its roof and restored.</summary>
public sealed class CarCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// Near face of the wall in metres: the box is 5 m deep and centred 2.5 m further on, at 10.5,
    /// so it spans z from 8 to 13.
    /// </summary>
    private const float WallZ = 8f;

    /// <summary>
    /// Height is added on top of the ground offset and a 2 cm gap, so the default car starts just
    /// above the road. Without a rotation it faces +Z, straight at the wall.
    /// </summary>
    private static (VehicleController Car, VehicleDamageController Damage) Scene(Runtime rt, float height = 0f, Quaternion? rotation = null)
    {
        var ground = new SceneObject("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(200f, 1f, 200f);
        // Half the slab's 1 m thickness below the origin, which puts the driving surface at y = 0.
        floor.Center = new Vector3(0f, -0.5f, 0f);
        var wall = new SceneObject("Wall");
        // Thick enough that a car at 200 km/h (1.1 m per step) cannot pass through it.
        wall.Transform.Position = new Vector3(0f, 1.5f, WallZ + 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 5f);

        var tuning = CarTuningLoader.LoadCar("sedan");
        var car = RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning) + 0.02f + height, 0f), rotation ?? Quaternion.Identity);
        // One fixed step passes before the damage controller is handed out, so tests start from a
        // scene that has already been simulated once.
        rt.StepFixed(1);
        var damage = car.GetComponent<VehicleDamageController>()!;
        return (car, damage);
    }

    private static void DriveInto(Runtime rt, VehicleController car, float kmh)
    {
        // Coasting at the speed: the car's own controller stays out of it.
        car.Enabled = false;
        // Dividing by KPHMult gives metres per second: 50 km/h is about 13.9. The 8 m to the wall
        // then take less than 0.6 s, and the rest of the 2.5 s run lets the car and its panels
        // come to rest. The direction is world +Z, so the car must have been built without a
        // rotation.
        var v = new Vector3(0f, 0f, kmh / C.KPHMult);
        car.RB!.Velocity = v;

        rt.RunFor(2.5f);
    }

    /// <summary>
    /// Returns the longest distance of a vertex from its rest position, or 0 when the filter
    /// matches none. Both positions are in the mesh's own space, so the car's travel does not count
    /// as a dent.
    /// </summary>
    private static float Largest(VehicleDamageController damage, Func<Vector3, bool>? where = null)
    {
        float max = 0f;
        foreach (var e in damage.Meshes)
        {
            for (int i = 0; i < e.Verts.Length; i++)
            {
                // The filter sees the rest position, so a vertex pushed across a zone boundary
                // still counts for the zone it started in.
                if (where is null || where(e.InitialVerts[i]))
                {
                    max = MathF.Max(max, Vector3.Distance(e.Verts[i], e.InitialVerts[i]));
                }
            }
        }

        return max;
    }

    private static void AssertFiniteAndNear(VehicleDamageController damage, float reach)
    {
        // Finiteness is checked vertex by vertex before the distance, so a NaN fails on the mesh
        // that holds it and not as a puzzling range error.
        foreach (var e in damage.Meshes)
        {
            Assert.All(e.Verts, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        }

        Assert.InRange(Largest(damage), 0f, reach);
    }

    [Fact]
    public void A50KmhWallHitDentsTheFrontDamagesItsPartsAndARestoreMakesItWhole()
    {
        using var rt = VehicleFixture.Create(out _);
        var (car, damage) = Scene(rt);
        int shell = damage.Meshes.ToArray().Where(m => m.Transform.Name.StartsWith("Body", StringComparison.Ordinal)).Sum(m => m.Verts.Length);
        Assert.True(shell > 20000, $"{shell} vertices");

        DriveInto(rt, car, 50f);

        // The middle two metres, from z = -1 to 1, belong to neither zone, which keeps the front
        // and rear figures apart.
        float front = Largest(damage, v => v.Z > 1f);
        float rear = Largest(damage, v => v.Z < -1f);
        output.WriteLine($"largest displacement: front {front:F3} m, rear {rear:F3} m; {shell} body vertices; the car ends at {car.RB!.Velocity.Length():F2} m/s");
        Assert.True(front > 0.02f, $"front dent {front}");
        // A ratio shows that the dent is local whatever its depth: a rear displacement of 0.01 m
        // would demand more than 0.04 m at the front.
        Assert.True(front > 4f * rear, $"front {front} vs rear {rear}");

        var hurt = damage.Parts.ToArray().Where(p => p.DamageableObject.Health < p.DamageableObject.InitHealth).Select(p => p.DamageableObject.Name).ToList();
        output.WriteLine("damaged: " + string.Join(", ", hurt));
        Assert.Contains(hurt, n => n.StartsWith("HeadLight", StringComparison.Ordinal) || n.StartsWith("WheelF", StringComparison.Ordinal));
        var loose = damage.Detachables.ToArray().Where(d => d.IsLoose).Select(d => d.Name + (d.IsDetached ? " (off)" : "")).ToList();
        output.WriteLine("loose: " + string.Join(", ", loose));
        Assert.Contains(loose, n => n.StartsWith("Bumper_F", StringComparison.Ordinal) || n.StartsWith("Hood", StringComparison.Ordinal));

        // A panel torn off inside the car's colliders falls free of it rather than shoving the car off the wall.
        Assert.True(car.RB!.Velocity.Length() < 0.3f, $"the car still moves at {car.RB.Velocity}");

        // Without blending the meshes go straight back to their rest shape, so two frames are
        // enough before comparing.
        damage.SmoothMeshRestore = false;
        car.RestoreVehicle();
        rt.StepFrames(2, 0.02f);
        foreach (var e in damage.Meshes)
        {
            // Compares the vertices held by the mesh itself, not the controller's working copy,
            // and exactly: a leftover rounding error would add up over repeated crashes.
            Assert.Equal(e.InitialVerts, e.Mesh.Vertices);
        }

        Assert.All(damage.Parts.ToArray(), p => Assert.Equal(p.DamageableObject.InitHealth, p.DamageableObject.Health));
        Assert.All(damage.Detachables.ToArray(), d => Assert.False(d.IsLoose));
    }

    // The default repair (gradual, lifting the car) hangs the panels back inside a frame; each must end exactly where
    // it started, not where one more physics step on its hinge would carry it.
    [Fact]
    public void TheDefaultRepairPutsEveryLoosePanelBackInItsPlace()
    {
        using var rt = VehicleFixture.Create(out _);
        var (car, damage) = Scene(rt);
        // Places are recorded for all detachable parts, also those that will stay on, so a repair
        // that shifts an unharmed panel fails too.
        var home = damage.Detachables.ToArray().Select(d => (Part: d, d.Transform.LocalPosition, d.Transform.LocalRotation)).ToList();

        DriveInto(rt, car, 50f);
        var loose = home.Where(h => h.Part.IsLoose).Select(h => h.Part.Name).ToList();
        // Makes sure there is something to hang back; with no loose panel the place checks below
        // would prove little.
        Assert.Contains("Hood", loose);
        car.RestoreVehicle();
        rt.RunFor(2f);

        foreach (var (part, position, rotation) in home)
        {
            float off = Vector3.Distance(part.Transform.LocalPosition, position);
            float turned = Rotations.Angle(part.Transform.LocalRotation, rotation);
            output.WriteLine($"{part.Name}{(loose.Contains(part.Name) ? " (was loose)" : "")}: {off * 100f:F2} cm, {turned:F2} deg off");
            Assert.False(part.IsLoose);
            // The limits are a tenth of a millimetre and a hundredth of a degree, tight enough for
            // a single extra step of hinge motion to show.
            Assert.True(off < 1e-4f && turned < 0.01f, $"{part.Name} {off} m, {turned} deg off its place");
        }
    }

    // Where a ray along the car's axis from ahead meets the front collision piece, metres ahead of the root.
    private static float FrontFace(Runtime rt, VehicleController car, float height)
    {
        var front = car.Transform.Find("CrumpleFront")!.SceneObject.GetComponent<MeshCollider>()!;
        var hits = new RaycastHit[16];
        // The ray starts 6 m ahead of the root and 5 cm beside the centre line. At 10 m long it
        // ends 4 m behind the root, so it crosses the whole nose.
        var origin = car.Transform.TransformPoint(new Vector3(0.05f, height, 6f));
        int n = rt.Physics.RaycastAll(origin, -car.Transform.Forward, hits, 10f);
        // Other colliders may lie on the ray, so the hits are filtered by collider. Single also
        // fails the test when the ray misses the piece.
        var hit = hits.Take(n).Single(h => h.Collider == front);
        // Converting back to the car's space makes readings before and after the crash comparable,
        // although the car has moved in between.
        return car.Transform.InverseTransformPoint(hit.Point).Z;
    }

    [Fact]
    public void TheFrontCollisionPieceFollowsTheDentAndARestorePutsItBackExactly()
    {
        using var rt = VehicleFixture.Create(out _);
        var (car, damage) = Scene(rt);
        var piece = car.Transform.Find("CrumpleFront")!.SceneObject.GetComponent<MeshCollider>()!;
        var entry = damage.Meshes.ToArray().Single(m => m.MeshCollider == piece);
        // This array is held, not copied, so the comparisons below rely on a dent giving the piece
        // other vertices instead of writing into these.
        var rest = piece.Mesh!.Vertices;
        float height = rest.Average(v => v.Y);
        float before = FrontFace(rt, car, height);

        DriveInto(rt, car, 100f);
        // The ray starts ahead of the car, on the wall's side. Switching the collider off takes
        // the wall out of the cast, and a step runs before the physics is queried again.
        SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!.Enabled = false;
        rt.StepFixed(1);

        // The dent of the body's own vertices at the nose, beside the ray.
        float nose = 0f, sum = 0f;
        int count = 0;
        foreach (var e in damage.Meshes)
        {
            // Entries tied to a mesh collider are skipped, so the piece under test is not measured
            // against itself.
            if (e.MeshCollider is not null)
            {
                continue;
            }

            for (int i = 0; i < e.Verts.Length; i++)
            {
                var v0 = e.Transform.TransformPoint(e.InitialVerts[i]);
                if (v0.Z > before - 0.15f && MathF.Abs(v0.X) < 0.3f)
                {
                    nose = MathF.Max(nose, e.InitialVerts[i].Z - e.Verts[i].Z);
                    sum += e.InitialVerts[i].Z - e.Verts[i].Z;
                    count++;
                }
            }
        }

        float after = FrontFace(rt, car, height);
        output.WriteLine($"front face {before:F3} -> {after:F3} m (moved back {before - after:F3}); nose dent {nose:F3} m at most, {sum / count:F3} m on average");
        Assert.NotEqual(rest, piece.Mesh!.Vertices);
        // A hull spans the least dented of its points, so it moves back by less than the deepest dent, never more.
        Assert.InRange(before - after, 0.3f * nose, nose + 0.005f);

        // With neither blending nor lift the repair is over when RestoreCar returns, so the checks
        // follow without a step and the car has not been moved.
        damage.SmoothMeshRestore = false;
        damage.MoveCarWhileRestoring = false;
        damage.RestoreCar();
        Assert.Equal(rest, piece.Mesh!.Vertices);
        Assert.Equal(rest, entry.Verts);
        Assert.Equal(before, FrontFace(rt, car, height), 4);
    }

    [Fact]
    public void AHangingBumperMeetsTheGroundAndPassesItsContactsToTheCar()
    {
        using var rt = VehicleFixture.Create(out _);
        var (car, damage) = Scene(rt);
        var bumper = damage.Detachables.ToArray().Single(d => d.Name == "Bumper_F");
        var collider = bumper.GetComponent<BoxCollider>()!;
        // The bumper's own collider is off while it is mounted and on only while it is loose,
        // which the end of the test checks again.
        Assert.False(collider.Enabled);
        var hits = new List<Collider>();
        // ThisCollider is the car's side of the contact, so finding the bumper's collider here
        // proves that the hanging part reports through the car.
        car.CollisionAction += (_, c) => hits.Add(c.ThisCollider);
        var records = new List<DamageData>();
        damage.OnDamageAction += records.Add;
        // Lowest point of the front collision piece in world space. A damage record below it must
        // come from something hanging lower.
        float sill = car.Transform.Find("CrumpleFront")!.SceneObject.GetComponent<MeshCollider>()!.WorldBounds.Min.Y;

        // The bumper comes loose on one of its end hinges and swings down onto the road, where the car's body
        // cannot reach.
        Assert.True(bumper.EnableCollidersWhenLoose);
        bumper.SetDamageForce(100f);
        rt.RunFor(1.5f);

        // Loose but not detached is the hanging state: one hinge still holds the bumper to the
        // car.
        Assert.True(bumper.IsLoose && !bumper.IsDetached);
        Assert.True(collider.Enabled);
        Assert.Contains(collider, hits);
        Assert.Contains(records, r => r.DamagePoint.Y < sill);

        damage.SmoothMeshRestore = false;
        damage.RestoreCar();
        Assert.False(collider.Enabled);
    }

    // One record moves a vertex at most 50 × 0.006 × 0.3 × 1.5 (noise) = 0.135 m; a whole crash stays well inside a metre.
    [Theory]
    [InlineData(200f, false)]
    [InlineData(0f, true)]
    public void AHardCrashLeavesEveryVertexFiniteAndNearItsRest(float kmh, bool roof)
    {
        using var rt = VehicleFixture.Create(out _);
        // The roof case drops the car from 6 m, rolled 180 degrees about its long axis, and
        // ignores the speed. The fall takes about 1.1 s at 9.81 m/s², so the 3 s run includes the
        // landing.
        var (car, damage) = roof ? Scene(rt, 6f, Rotations.Euler(0f, 0f, 180f)) : Scene(rt);
        if (roof)
        {
            rt.RunFor(3f);
        }
        else
        {
            DriveInto(rt, car, kmh);
        }

        output.WriteLine($"largest displacement {Largest(damage):F3} m at {car.Transform.Position}, {car.RB!.Velocity}");
        // Without some displacement the upper bound below would also hold for a crash that never
        // happened.
        Assert.True(Largest(damage) > 0f);
        AssertFiniteAndNear(damage, 1.5f);
    }
}
