/*
 * Pins down the rules by which VehicleDamageController turns contacts into damage: which reports
 * are queued, how a batch is applied to parts and vertices, and what is rebuilt, logged or
 * allocated. Apart from the settings copy, the tests build a DamageFixture in a fresh runtime and
 * feed it through Hit, or with hand-made records through AddDamageToQueue. A beginning contact is
 * applied during the call, while one marked stay waits for ChecDamageQueue or a physics step, so
 * its damage can be read only after one of those. Applied lists the records that took effect and
 * PartChanges the health steps of the fixture's part.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Tests.Damage;

public sealed class VehicleDamageControllerTests
{
    /// <summary>
    /// 20 m/s towards the rear, under the 50 at which a force is shortened; it gives a dent radius
    /// of 1.2 m.
    /// </summary>
    private static readonly Vector3 IntoFront = new(0f, 0f, -20f);

    /// <summary>
    /// The rows sit on both sides of the limit: a speed of exactly 1 is refused and 1.01 is
    /// accepted, so the comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.01f, 1)]
    public void AContactCountsOnlyAboveTheThreshold(float speed, int queued)
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // Reported as a persisting contact, the record stays in the queue, where it can be
        // counted.
        f.Hit(new Vector3(0f, 0f, -speed), stay: true);
        Assert.Equal(queued, f.Damage.QueueCount);
    }

    [Fact]
    public void ABeginningContactUsesThreePointsEachWithAThirdAndIsAppliedAtOnce()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // Seven points are offered and three used. With a third each, the multipliers add up to
        // one, so more contact points do not mean more damage.
        f.Hit(IntoFront, points: 7);
        Assert.Equal(0, f.Damage.QueueCount);
        Assert.Equal(3, f.Applied.Count);
        Assert.All(f.Applied, d => Assert.Equal(1f / 3f, d.DamageMultiplier));
        // The three records form one batch, and the part reports its loss once for the batch.
        Assert.Single(f.PartChanges);
    }

    /// <summary>
    /// A light body of 50 weakens the hit to about 0.22, while 200 already gives the full 1. A
    /// kinematic body counts in full despite its small mass, and so does a hit without any body,
    /// which the row with mass 0 stands for.
    /// </summary>
    [Theory]
    [InlineData(50f, false, 0.2236068f)]
    [InlineData(200f, false, 1f)]
    [InlineData(50f, true, 1f)]
    [InlineData(0f, false, 1f)]
    public void TheMassFactorFollowsTheOtherBody(float otherMass, bool kinematic, float expected)
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        RigidBody? other = null;
        if (otherMass > 0f)
        {
            other = TestRuntime.Add<RigidBody>("Other", b =>
            {
                b.Mass = otherMass;
                b.IsKinematic = kinematic;
                b.UseGravity = false;
            });
            // Kept 50 m away and without gravity, so the two bodies do not really meet and the
            // only contact is the one Hit reports.
            other.Transform.Position = new Vector3(0f, 0f, 50f);
        }

        f.Hit(IntoFront, other: other);
        Assert.Equal(expected, f.Applied.Single().MassFactor, 5);
    }

    /// <summary>
    /// The force runs along Z and the normal along X, so no part of the force presses into the
    /// surface. The record is dropped before it reaches a vertex or a part.
    /// </summary>
    [Fact]
    public void AForceAlongTheSurfaceDoesNothing()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        f.Hit(IntoFront, normal: Vector3.UnitX);
        Assert.Empty(f.Applied);
        Assert.Equal(0f, f.LargestDisplacement());
        Assert.Equal(100f, f.Part.Health);
    }

    // A part on the hit point loses k × amount with k = 0.6 (force along the normal, straight at the centre);
    // the force is shortened to 50, which makes the dent radius 3.
    [Theory]
    [InlineData(100f, 0f, 30f)]
    [InlineData(20f, 0f, 12f)]
    [InlineData(100f, 2.9f, 30f * (1f - (2.9f * 2.9f / 9f)))]
    [InlineData(100f, 3.1f, 0f)]
    public void PartDamageFallsOffOverTheDentRadius(float force, float partOffset, float expected)
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // The part is moved sideways to the force, so only its distance from the hit changes. At
        // 2.9 m the falloff is 1 - 8.41 / 9, about 0.066, leaving roughly 2 of the 30 points; at
        // 3.1 m it is past the radius and loses nothing.
        f.Part.Transform.LocalPosition = DamageFixture.Front + new Vector3(0f, partOffset, 0f);
        f.Hit(new Vector3(0f, 0f, -force));
        Assert.Equal(100f - expected, f.Part.Health, 3);
    }

    [Fact]
    public void APersistingContactPointingAwayFromTheCentreIsFlipped()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // The hit is at the front, so a force along +Z points out of the car, away from the damage
        // centre.
        f.Hit(new Vector3(0f, 0f, 20f), stay: true, normal: Vector3.UnitZ);
        f.Damage.ChecDamageQueue();
        var d = Assert.Single(f.Applied);
        // Force and normal are reversed together, which keeps their angle to each other and so the
        // strength of the hit.
        Assert.Equal(new Vector3(0f, 0f, -20f), d.DamageForce);
        Assert.Equal(-Vector3.UnitZ, d.SurfaceNormal);
    }

    [Fact]
    public void AnImpulseEqualToTheSpeedQueuesRecordsThatDoNothing()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // The impulse counts per unit of mass: 2000 over the body's 1000 is 2, the same as the
        // speed. The contact passes the threshold and is queued, but in a tie neither value drives
        // the record, and it changes nothing.
        f.Hit(new Vector3(0f, 0f, -2f), stay: true, impulse: new Vector3(0f, 0f, -2000f));
        Assert.Equal(1, f.Damage.QueueCount);
        f.Damage.ChecDamageQueue();
        Assert.Empty(f.Applied);
        Assert.Equal(0f, f.LargestDisplacement());
    }

    [Fact]
    public void APartTakesTheLargerOfABatchsRecordsOnce()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture();
        // Both records wait for the same batch. On their own they would cost 0.6 × 20 = 12 and 0.6
        // × 50 = 30.
        foreach (float force in new[] { 20f, 50f })
        {
            f.Damage.AddDamageToQueue(new DamageData { DamagePoint = DamageFixture.Front, DamageForce = new Vector3(0f, 0f, -force), SurfaceNormal = -Vector3.UnitZ, MassFactor = 1f, DamageMultiplier = 1f });
        }

        f.Damage.ChecDamageQueue();
        // The loss is 30, the larger of the two and not their sum of 42, and it comes as a single
        // change.
        Assert.Equal(-30f, Assert.Single(f.PartChanges), 4);
    }

    [Fact]
    public void ReportsAreAcceptedWhile200WaitAndDroppedAt201()
    {
        using var rt = TestRuntime.Create();
        // One point per contact makes each hit add exactly one record, so the queue length equals
        // the number of accepted hits.
        var f = new DamageFixture(setup: d => d.MaxContactPoints = 1);
        for (int i = 0; i < 200; i++)
        {
            f.Hit(IntoFront, stay: true);
        }

        Assert.Equal(200, f.Damage.QueueCount);
        // The length is tested before adding: with 200 waiting the report is still taken and makes
        // 201, and from there on reports are refused.
        f.Hit(IntoFront, stay: true);
        Assert.Equal(201, f.Damage.QueueCount);
        f.Hit(IntoFront, stay: true);
        Assert.Equal(201, f.Damage.QueueCount);
    }

    [Fact]
    public void WithNoContactPointsUsedNothingIsQueuedAndAddedRecordsWaitForever()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture(setup: d => d.MaxContactPoints = 0);
        // Contacts with four points and with none both end in no records, so a limit of zero has
        // to pass without a division by zero showing up.
        f.Hit(IntoFront, stay: true, points: 4);
        f.Hit(IntoFront, stay: true, points: 0);
        Assert.Equal(0, f.Damage.QueueCount);
        f.Damage.AddDamageToQueue(new DamageData { DamagePoint = DamageFixture.Front, DamageForce = IntoFront, SurfaceNormal = -Vector3.UnitZ, MassFactor = 1f, DamageMultiplier = 1f });
        // Three physics steps go by without the added record being used: a limit of zero also
        // stops the queue from being worked off.
        rt.StepFixed(3);
        Assert.Equal(1, f.Damage.QueueCount);
        Assert.Empty(f.Applied);
    }

    [Fact]
    public void WithoutAMeshThereIsNoCentreButPartsAreStillDamaged()
    {
        using var rt = TestRuntime.Create(out var log);
        var f = new DamageFixture(withMesh: false);
        // The missing meshes are reported in the log and are no error: the car goes on taking part
        // damage.
        Assert.Contains(log.Lines, l => l.Message == "DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)");

        // Away from where a centre would be, not flipped; k = 0.3 without a direction to the centre.
        f.Hit(new Vector3(0f, 0f, 20f), stay: true, normal: Vector3.UnitZ);
        f.Damage.ChecDamageQueue();
        Assert.Equal(new Vector3(0f, 0f, 20f), f.Applied.Single().DamageForce);
        // 0.3 × 20 = 6 points are lost, half of what the same force costs when it is aimed at a
        // known centre.
        Assert.Equal(100f - (0.3f * 20f), f.Part.Health, 4);
    }

    [Fact]
    public void ADentMovesTheNearVerticesAlongTheForceAndOnlyTheChangedMeshIsRebuiltOncePerBatch()
    {
        using var rt = TestRuntime.Create();
        SceneObject? far = null;
        var f = new DamageFixture(build: car =>
        {
            far = car.CreateChild("Spoiler");
            // At 30 m behind the car this mesh is far outside the 1.2 m radius and shows whether a
            // hit leaves distant meshes alone.
            far.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
            far.AddComponent<Karo.Engine.Rendering.MeshFilter>().SharedMesh = DamageFixture.Grids(4);
        });
        var farMesh = far!.GetComponent<Karo.Engine.Rendering.MeshFilter>()!.SharedMesh!;
        // The version counter goes up with each write to the mesh, so comparing it reveals
        // rewrites that leave the vertices equal.
        uint farVersion = farMesh.VertexVersion;
        uint bodyVersion = f.BodyMesh!.VertexVersion;

        f.Hit(IntoFront, points: 3);

        Assert.Equal(3, f.Applied.Count);
        // An unchanged version means that the distant mesh was not even written with its old
        // values.
        Assert.Equal(farVersion, farMesh.VertexVersion);
        Assert.Equal(bodyVersion + 2, f.BodyMesh.VertexVersion); // positions once, normals once
        var e = f.Damage.Meshes[0];
        // The mesh must show the working vertices after the batch, or the dent would exist only
        // inside the controller.
        Assert.Equal(e.Verts, f.BodyMesh.Vertices);
        for (int i = 0; i < e.Verts.Length; i++)
        {
            var moved = e.Verts[i] - e.InitialVerts[i];
            // The force has no X or Y component, so the vertices may move only backwards along Z,
            // and exactly so, without any sideways drift.
            Assert.True(moved.X == 0f && moved.Y == 0f && moved.Z <= 0f);
            if (e.InitialVerts[i].Z < 0f)
            {
                Assert.Equal(Vector3.Zero, moved); // the back is 4 m away, beyond the 1.2 m radius
            }
        }

        // Three records of force 20: s = 0.006, times 0.3, times the falloff 1 at the point, each.
        Assert.Equal(3 * 20f * 0.006f * 0.3f, f.LargestDisplacement(), 3);
    }

    // The dent radius at force 50 is 3 m; a mesh whose nearest corner is 2 m off the hit is within reach
    // though a box of half the radius around the hit would miss it.
    [Fact]
    public void AMeshWithinTheDentRadiusIsDentedEvenBeyondHalfOfIt()
    {
        using var rt = TestRuntime.Create();
        SceneObject? mirror = null;
        var f = new DamageFixture(build: car =>
        {
            mirror = car.CreateChild("Mirror");
            // The first vertex is at the mesh's origin, so it lies exactly 2 m to the side of the
            // hit, inside the 3 m radius but beyond half of it.
            mirror.Transform.LocalPosition = DamageFixture.Front + new Vector3(2f, 0f, 0f);
            mirror.AddComponent<Karo.Engine.Rendering.MeshFilter>().SharedMesh = new Karo.Engine.Rendering.Mesh("Mirror") { Vertices = [Vector3.Zero, new Vector3(0.1f, 0.1f, 0f)] };
        });
        var mesh = mirror!.GetComponent<Karo.Engine.Rendering.MeshFilter>()!.SharedMesh!;
        mesh.RecalculateBounds();
        f.Hit(new Vector3(0f, 0f, -50f));
        Assert.NotEqual(Vector3.Zero, mesh.Vertices[0]);
    }

    /// <summary>
    /// The first three rows hold a NaN or an infinity and must be logged. The last two are finite
    /// but huge: 3e38 is close to the largest float, so squaring it overflows, yet it must be
    /// limited silently.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f, true)]
    [InlineData(0f, float.PositiveInfinity, 0f, true)]
    [InlineData(0f, 0f, float.NaN, true)]
    [InlineData(3e38f, 0f, 0f, false)]
    [InlineData(0f, -1e30f, 0f, false)]
    public void NonFiniteOrHugeContactsLeaveEveryVertexFiniteAndWithinReach(float impulse, float velocity, float pointY, bool logged)
    {
        using var rt = TestRuntime.Create(out var log);
        // Noise is on because it stretches a displacement by up to 1.5; six records of at most
        // 0.135 m give the bound of 0.81 m below.
        var f = new DamageFixture(setup: d => d.UseNoise = true);
        var point = DamageFixture.Front with { Y = float.IsNaN(pointY) ? pointY : DamageFixture.Front.Y };
        // The same bad contact arrives once as a beginning and once as a persisting one, so both
        // ways into the controller are covered.
        f.Hit(new Vector3(0f, 0f, velocity), point: point, impulse: new Vector3(0f, 0f, -impulse), points: 3);
        f.Hit(new Vector3(0f, 0f, velocity), stay: true, point: point, impulse: new Vector3(0f, 0f, -impulse), points: 3);
        rt.StepFixed(2);

        var e = f.Damage.Meshes[0];
        Assert.All(e.Verts, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));

        // One record moves a vertex at most 50 × 0.006 × 0.3 × the noise's 1.5; six records at most.
        Assert.True(f.LargestDisplacement() <= 6 * 50f * 0.006f * 0.3f * 1.5f);
        // A NaN in the health would stay there through later subtractions, so the part is checked
        // as well as the mesh.
        Assert.True(float.IsFinite(f.Part.Health));
        // Two bad reports, one line: a broken body would otherwise repeat it every step.
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Message.Contains("non-finite", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The larger of speed and impulse over mass names the line: 30000 over 1000 is 30 and beats
    /// the speed of 20, while 1000 over 1000 is 1 and loses to it.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, "relativeVelocity 20")]
    [InlineData(true, 30000f, "impuls 30")]
    [InlineData(true, 1000f, "relativeVelocity 20")]
    public void WithLoggingEveryAcceptedReportIsLoggedByWhatDroveIt(bool stay, float impulse, string line)
    {
        using var rt = TestRuntime.Create(out var log);
        var f = new DamageFixture(setup: d => d.EnableLogAndGizmo = true);
        f.Hit(IntoFront, stay: stay, impulse: new Vector3(0f, 0f, -impulse));
        // A contact at 0.5 is under the threshold and must not be logged, so the list below holds
        // just the line of the first hit.
        f.Hit(new Vector3(0f, 0f, -0.5f));
        Assert.Equal([line], log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void CopySettingsSharesTheDistanceCurveAndCopiesTheRestoreCurve()
    {
        using var rt = TestRuntime.Create();
        var source = TestRuntime.Add<VehicleDamageController>("A", d =>
        {
            d.DamageFactor = 2f;
            d.NoiseSize = 4;
            d.SmoothRestoreSpeed = 5f;
            d.EnableLogAndGizmo = true;
        });
        var target = TestRuntime.Add<VehicleDamageController>("B");
        target.CopySettings(source);
        // The last value stays false although the source has it on: the logging switch is not
        // among the copied settings.
        Assert.Equal((2f, 4, 5f, false), (target.DamageFactor, target.NoiseSize, target.SmoothRestoreSpeed, target.EnableLogAndGizmo));
        // The distance curve is one shared object, so editing its keys through one controller
        // affects the other. The restore curve is a separate object with equal keys.
        Assert.Same(source.DamageDistanceCurve, target.DamageDistanceCurve);
        Assert.NotSame(source.SmoothRestoreCurve, target.SmoothRestoreCurve);
        Assert.Equal(source.SmoothRestoreCurve.Keys.ToArray(), target.SmoothRestoreCurve.Keys.ToArray());
    }

    // A box of eight corners around a face of the fixture's body.
    private static MeshCollider Piece(SceneObject car, string name, float z)
    {
        var obj = car.CreateChild(name);
        var corners = new Vector3[8];
        // The three bits of the index choose the side on each axis: 5 is binary 101, so its corner
        // is x = 1, y = 0 and z + 0.3.
        for (int i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? 0f : 1f, z + ((i & 4) == 0 ? -0.3f : 0.3f));
        }

        var collider = obj.AddComponent<MeshCollider>();
        // Twelve triangles, two for each face of the box, with indices that follow the bit order
        // of the corners.
        collider.Mesh = new CollisionMesh(corners, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7]);
        return collider;
    }

    [Fact]
    public void MeshCollidersDentWithTheBodyAndAreRebuiltOnlyByABatchThatReachesThem()
    {
        using var rt = TestRuntime.Create();
        MeshCollider front = null!, rear = null!, ignored = null!;
        // The pieces are assigned inside build, and setup reads one of them, so this relies on the
        // fixture running build before setup.
        var f = new DamageFixture(
            build: car =>
            {
                front = Piece(car, "Front", 2f);
                rear = Piece(car, "Rear", -2f);
                ignored = Piece(car, "Ignored", 2f);
            },
            setup: d => d.IgnoreDeformColliders.Add(ignored));
        // The mesh objects themselves are kept, because a dent gives a collider a new mesh;
        // comparing references shows which ones were rebuilt.
        var (frontMesh, rearMesh, ignoredMesh) = (front.Mesh!, rear.Mesh!, ignored.Mesh!);
        // The ignored piece has no entry at all, so it cannot be deformed even though it lies
        // right where the hit lands.
        Assert.Equal([front, rear], f.Damage.Meshes.ToArray().Select(m => m.MeshCollider).OfType<MeshCollider>());

        f.Hit(IntoFront);
        Assert.NotSame(frontMesh, front.Mesh);
        // At least one corner must have moved back by more than a millimetre, so a rebuild with
        // the old shape is not enough.
        Assert.Contains(front.Mesh!.Vertices.Zip(frontMesh.Vertices), p => p.First.Z < p.Second.Z - 0.001f);
        Assert.Same(rearMesh, rear.Mesh);
        Assert.Same(ignoredMesh, ignored.Mesh);

        // The gradual restore blends the drawn meshes only; the collider comes back once, exactly, at the end.
        var last = front.Mesh;
        int rebuilds = 0;
        f.Damage.MoveCarWhileRestoring = false;
        f.Damage.RestoreCar();
        // Sixty frames are 1.2 s, well past the half-second blend, which leaves time for a second,
        // unwanted rebuild to appear.
        for (int i = 0; i < 60; i++)
        {
            rt.StepFrames(1, 0.02f);
            // Compared with the frame before, not with the start, so each swap of the mesh counts
            // once.
            rebuilds += front.Mesh == last ? 0 : 1;
            last = front.Mesh;
        }

        Assert.Equal(1, rebuilds);
        Assert.Equal(frontMesh.Vertices, front.Mesh!.Vertices);
        // The repair too leaves the collider that was never dented with its first mesh.
        Assert.Same(rearMesh, rear.Mesh);
    }

    // A drawn mesh with a mesh collider on the same object is one deformable mesh whose collider follows it: as two
    // entries its vertices were dented twice over and counted twice in the damage centre. A collider of another shape
    // takes the drawn mesh's.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMeshAndAMeshColliderOnOneObjectAreOneDeformableMesh(bool sameShape)
    {
        using var rt = TestRuntime.Create();
        MeshCollider collider = null!;
        var drawn = DamageFixture.Grids(4);
        var f = new DamageFixture(
            build: car =>
            {
                collider = Piece(car, "Nose", 2f);
                collider.SceneObject.AddComponent<Karo.Engine.Rendering.MeshFilter>().SharedMesh = drawn;
                // Otherwise the collider keeps the eight corners from Piece, which do not match
                // the drawn grid.
                if (sameShape)
                {
                    collider.Mesh = new CollisionMesh(drawn.Vertices, drawn.Triangles);
                }
            },
            setup: d => d.SmoothMeshRestore = false);
        var entries = f.Damage.Meshes.ToArray().Where(m => m.Transform == collider.Transform).ToList();
        var entry = Assert.Single(entries);
        Assert.Same(collider, entry.MeshCollider);
        // Two entries in all: the fixture's body and this object, where a separate entry for the
        // collider would make three.
        Assert.Equal(2, f.Damage.Meshes.Length);
        // Before any hit the collider already has the drawn vertices, in both cases, so one set of
        // displacements fits mesh and collider alike.
        Assert.Equal(drawn.Vertices, collider.Mesh!.Vertices);

        f.Hit(IntoFront);
        var dented = f.Damage.Meshes.ToArray().Single(m => m.Transform == collider.Transform);
        Assert.NotEqual(dented.InitialVerts, dented.Verts);
        Assert.Equal(dented.Verts, dented.Mesh.Vertices);
        // Working copy, drawn mesh and collider must agree after the hit, or the car would collide
        // with a shape other than the one it shows.
        Assert.Equal(dented.Verts, collider.Mesh!.Vertices);

        f.Damage.RestoreCar();
        // The length is checked first: a collider that went back to its own eight corners would
        // differ in count.
        Assert.Equal(drawn.Vertices.Length, collider.Mesh!.Vertices.Length);
        Assert.Equal(dented.InitialVerts, collider.Mesh.Vertices);
    }

    [Fact]
    public void ABatchAllocatesNothing()
    {
        using var rt = TestRuntime.Create();
        var f = new DamageFixture(setup: d => d.UseNoise = true);
        // The first batch runs outside the measurement, so buffers created on first use do not
        // count.
        f.Hit(IntoFront, points: 3);
        Assert.Equal(0, SteadyAllocation.Bytes(10, () => f.Hit(IntoFront, points: 3)));
    }

    [Fact]
    public void ABatchThatDentsACollisionPieceAndARestoreOfItAllocateNothing()
    {
        using var rt = TestRuntime.Create();
        MeshCollider front = null!;
        var f = new DamageFixture(build: car => front = Piece(car, "Front", 2f), setup: d =>
        {
            d.SmoothMeshRestore = false;
            d.MoveCarWhileRestoring = false;
        });
        // Set before the first hit, so the warm-up and the measured hits run with the same kind of
        // collider.
        front.BoundsOnly = true;

        // A car sets its centre of mass, which lets the piece's box be resized without rebuilding the body.
        f.Body.CenterOfMass = Vector3.Zero;
        var rest = front.Mesh!;
        int dents = 0;
        void HitAndRestore()
        {
            f.Hit(IntoFront, points: 3);
            // Counted between hit and repair, the only moment when the dented mesh is in place.
            dents += front.Mesh != rest ? 1 : 0;
            f.Damage.RestoreCar();
        }

        // One full round is run first, so what is set up on the first dent and repair is not
        // measured.
        HitAndRestore();
        Assert.Equal(0, SteadyAllocation.Bytes(10, HitAndRestore));
        // Without blending the repair hands back the very mesh the piece started with, where the
        // gradual one above is checked only for equal vertices.
        Assert.Same(rest, front.Mesh);
        // Asks for at least 11 dents, the warm-up and ten more, so that zero bytes cannot come
        // from hits that missed the piece.
        Assert.True(dents > 10, $"{dents} hits dented the piece");
    }
}
