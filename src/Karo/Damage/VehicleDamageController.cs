using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// Turns the contact reports of a vehicle into damage: queued records, applied a few per fixed step, dent
/// the vehicle's meshes around the hit, damage and push the parts near it and loosen detachable parts.
/// </summary>
public partial class VehicleDamageController : Behaviour
{
    /// <summary>Overall damage scale; a contact counts only when its strength × this exceeds 1.</summary>
    public float DamageFactor = 1f;

    /// <summary>Longest force a record may carry; the force at which the dent radius is <see cref="MaxDeformRadiusInMaxMag"/>.</summary>
    public float MaxCollisionMagnitude = 50f;

    /// <summary>Upper limit of the scaled impulse of a persisting contact.</summary>
    public float MaxImpulseMagnitude = 35f;

    /// <summary>Dent radius at full strength, metres.</summary>
    public float MaxDeformRadiusInMaxMag = 3f;

    /// <summary>Scale of vertex and moveable-part displacement.</summary>
    public float DeformMultiplier = 0.3f;

    /// <summary>Falloff over the squared relative distance 0..1 from the hit point.</summary>
    public Curve DamageDistanceCurve = Curve.Linear(0f, 1f, 1f, 0f);

    /// <summary>Contact points used from one report, and records applied per batch.</summary>
    public int MaxContactPoints = 3;

    /// <summary>While more records than this wait, new reports are ignored.</summary>
    public int MaxDamageQueueCount = 200;

    public bool UseNoise = true;

    /// <summary>Noise frequency: multiplies the vertex coordinates.</summary>
    public int NoiseSize = 10;

    /// <summary>Recompute mesh normals after the vertices changed.</summary>
    public bool CalculateNormals = true;

    /// <summary>A restore lifts and uprights the car.</summary>
    public bool MoveCarWhileRestoring = true;

    /// <summary>Restore gradually rather than at once.</summary>
    public bool SmoothMeshRestore = true;

    /// <summary>Blend factor of the gradual restore over its progress 0..1.</summary>
    public Curve SmoothRestoreCurve = DefaultSmoothRestoreCurve();

    /// <summary>Progress per second of the gradual restore's mesh blend.</summary>
    public float SmoothRestoreSpeed = 2f;

    public List<MeshFilter> IgnoreDeformMeshes = new();

    public List<MeshCollider> IgnoreDeformColliders = new();

    /// <summary>Everything below these objects is never deformed.</summary>
    public List<Transform> IgnoreFindInChildsMeshesAndColliders = new();

    /// <summary>Log every accepted report and keep the last contacts.</summary>
    public bool EnableLogAndGizmo;

    private Transform TR = null!;
    private RigidBody? RB;
    private DamageMeshData[] DamageableMeshes = [];
    private DetachableObject[] DetachableObjects = [];
    private DamageableObjectData[] DamageableObjects = [];
    private MoveableDO[] MoveObjects = [];
    private Vector3 LocalCenterPoint;

    /// <summary>Raised after each applied record with the record.</summary>
    public event Action<DamageData>? OnDamageAction;

    private readonly Queue<DamageData> DamageQueue = new(256);
    private float InitialMass;
    private int CurrentGizmoIndex;
    private readonly GizmoData[] GizmosData = new GizmoData[20];

    private const float Epsilon = 0.00001f;

    // Reports that arrive before the set-up found the meshes and parts have nothing to act on.
    private bool isSetUp;

    private bool nonFiniteLogged;

    // Without any deformable vertex there is no centre to aim at.
    private bool hasCenterPoint;

    /// <summary>One stored contact, for debug drawing.</summary>
    public struct GizmoData
    {
        public Vector3 ContactPoint;
        public Vector3 Normal;
        public Vector3 Force;
    }

    /// <summary>Records waiting to be applied.</summary>
    public int QueueCount => DamageQueue.Count;

    /// <summary>The deformable meshes found at set-up (working vertices included).</summary>
    public ReadOnlySpan<DamageMeshData> Meshes => DamageableMeshes;

    public ReadOnlySpan<DamageableObjectData> Parts => DamageableObjects;

    public ReadOnlySpan<DetachableObject> Detachables => DetachableObjects;

    private Vector3 CenterPoint => hasCenterPoint ? TR.TransformPoint(LocalCenterPoint) : Vector3.Zero;

    protected override void OnStart()
    {
        base.OnStart();
        SetUp();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        ChecDamageQueue();
    }

    protected override void OnContactBegin(ContactReport contact)
    {
        base.OnContactBegin(contact);
        OnCollision(contact, false);
    }

    protected override void OnContactStay(ContactReport contact)
    {
        base.OnContactStay(contact);
        OnCollision(contact, true);
    }

    /// <summary>Finds the deformable meshes and the parts; runs once, before the first frame.</summary>
    internal void SetUp()
    {
        if (isSetUp)
        {
            return;
        }

        isSetUp = true;
        TR = Transform;
        RB = GetComponent<RigidBody>();
        InitialMass = RB?.Mass ?? 0f;

        var meshes = new List<DamageMeshData>();
        foreach (var filter in GetComponentsInChildren<MeshFilter>())
        {
            if (IgnoreDeformMeshes.Contains(filter) || IsIgnoredByParent(filter.Transform))
            {
                continue;
            }

            var mesh = filter.SharedMesh is null ? null : filter.Mesh;
            if (mesh is not { IsReadable: true })
            {
                continue;
            }

            if (mesh.Bounds.Extents == Vector3.Zero)
            {
                mesh.RecalculateBounds();
            }

            var entry = new DamageMeshData
            {
                Transform = filter.Transform,
                Mesh = mesh,
                InitialVerts = mesh.Vertices,
                Verts = mesh.Vertices,
            };
            LinkCollider(ref entry);
            meshes.Add(entry);
        }

        if (meshes.Count == 0)
        {
            Log.Error("DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)");
        }

        foreach (var collider in GetComponentsInChildren<MeshCollider>())
        {
            if (collider.Mesh is not { TriangleCount: > 0 } collision || IgnoreDeformColliders.Contains(collider) || IsIgnoredByParent(collider.Transform)
                || meshes.Exists(m => m.MeshCollider == collider))
            {
                continue;
            }

            // The controller's own copy carries the working shape; the collider keeps its mesh until a batch dents it.
            var copy = new Mesh(collider.SceneObject.Name + " collision") { Vertices = collision.Vertices };
            copy.SetTriangles(collision.Indices, 0);
            meshes.Add(new DamageMeshData
            {
                Transform = collider.Transform,
                MeshCollider = collider,
                RestCollision = collision,
                DentedCollision = new CollisionMesh(collision.Vertices, collision.Indices),
                Mesh = copy,
                InitialVerts = copy.Vertices,
                Verts = (Vector3[])collision.Vertices.Clone(),
            });
        }

        DamageableMeshes = meshes.ToArray();
        DetachableObjects = GetComponentsInChildren<DetachableObject>();
        MoveObjects = GetComponentsInChildren<MoveableDO>(true);
        DamageableObjects = Array.ConvertAll(GetComponentsInChildren<DamageableObject>(), p => new DamageableObjectData(p));

        var sum = Vector3.Zero;
        int count = 0;
        foreach (var entry in DamageableMeshes)
        {
            var offset = entry.Transform.LocalPosition;
            foreach (var v in entry.Verts)
            {
                sum += v + offset;
            }

            count += entry.Verts.Length;
        }

        hasCenterPoint = count > 0;
        LocalCenterPoint = hasCenterPoint ? sum / count : Vector3.Zero;
    }

    // A mesh collider beside the drawn mesh follows it: one entry, dented once, its points counted once in the centre.
    private void LinkCollider(ref DamageMeshData entry)
    {
        if (entry.Transform.SceneObject.GetComponent<MeshCollider>() is not { } collider || IgnoreDeformColliders.Contains(collider))
        {
            return;
        }

        // The drawn shape becomes the collision shape; a collider that already has it keeps its mesh. Drawn points
        // without triangles would leave the collider no shape: it stays an entry of its own.
        var verts = entry.Verts;
        var rest = collider.Mesh;
        if (rest is null || !rest.Vertices.AsSpan().SequenceEqual(verts))
        {
            var triangles = entry.Mesh.Triangles;
            if (triangles.Length == 0)
            {
                return;
            }

            rest = new CollisionMesh(verts, triangles);
            collider.Mesh = rest;
        }

        entry.MeshCollider = collider;
        entry.RestCollision = rest;
        entry.DentedCollision = new CollisionMesh(verts, rest.Indices);
    }

    private bool IsIgnoredByParent(Transform t)
    {
        foreach (var ignored in IgnoreFindInChildsMeshesAndColliders)
        {
            if (t.CheckParent(ignored))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns one contact report into queued records; a beginning contact is applied at once.</summary>
    public void OnCollision(ContactReport col, bool fromStayCollistion) =>
        Collide(new ReportContactPoints(col), col.Impulse, col.RelativeVelocity, col.RigidBody, fromStayCollistion);

    internal void Collide<TPoints>(TPoints points, Vector3 impulse, Vector3 relativeVelocity, RigidBody? other, bool fromStayCollistion)
        where TPoints : IContactPoints
    {
        if (!isSetUp || DamageQueue.Count > MaxDamageQueueCount)
        {
            return;
        }

        int n = Math.Max(0, Math.Min(points.Count, MaxContactPoints));
        if (!IsFinite(impulse) || !IsFinite(relativeVelocity) || !PointsAreFinite(points, n))
        {
            // A body whose motion broke reports every step: one line says it, the rest are dropped quietly.
            if (!nonFiniteLogged)
            {
                nonFiniteLogged = true;
                Log.Warning($"[{Name}] Contact report with a non-finite impulse, velocity or point ignored");
            }

            return;
        }

        float imp = MathExtentions.Clamp((float)(LengthD(impulse) * 0.001), 0f, MaxImpulseMagnitude);
        var vel = relativeVelocity;
        float speed = Length(vel);
        float massFactor = MassFactor(other);

        float strength = fromStayCollistion ? MathF.Max(speed, imp) : speed;
        if (strength * DamageFactor <= 1f)
        {
            return;
        }

        var force = Vector3.Zero;
        var normal = Vector3.Zero;
        if (fromStayCollistion && imp > speed)
        {
            force = ClampLength(impulse * 0.001f, MaxImpulseMagnitude);
            float len = Length(impulse);
            normal = len > Epsilon ? impulse / len : Vector3.Zero;
        }

        var center = CenterPoint;
        for (int i = 0; i < n; i++)
        {
            var point = points.Point(i);
            var recordForce = force;
            var recordNormal = normal;
            if (!fromStayCollistion)
            {
                recordForce = vel;
                recordNormal = points.Normal(i);
            }
            else
            {
                if (speed > imp)
                {
                    recordForce = vel;
                    recordNormal = points.Normal(i);
                }

                if (hasCenterPoint && Vector3.Dot(recordForce, point - center) > 0f)
                {
                    recordForce = -recordForce;
                    recordNormal = -recordNormal;
                }
            }

            DamageQueue.Enqueue(new DamageData
            {
                DamagePoint = point,
                DamageForce = recordForce,
                SurfaceNormal = recordNormal,
                MassFactor = massFactor,
                DamageMultiplier = 1f / n,
            });

            if (EnableLogAndGizmo)
            {
                CurrentGizmoIndex = MathExtentions.Repeat(CurrentGizmoIndex + 1, 0, 19);
                GizmosData[CurrentGizmoIndex] = new GizmoData { ContactPoint = point, Normal = recordNormal, Force = recordForce };
            }
        }

        if (EnableLogAndGizmo)
        {
            Log.Info(speed > imp || !fromStayCollistion
                ? string.Format(CultureInfo.InvariantCulture, "relativeVelocity {0}", speed)
                : string.Format(CultureInfo.InvariantCulture, "impuls {0}", imp));
        }

        if (!fromStayCollistion)
        {
            ChecDamageQueue();
        }
    }

    private float MassFactor(RigidBody? other)
    {
        if (other is null || other.IsKinematic || RB is not { Mass: > 0f } own)
        {
            return 1f;
        }

        float r = MathExtentions.Clamp(other.Mass / own.Mass, 0f, 1f);
        return r <= 0.1f ? MathF.Sqrt(r) : 1f;
    }

    /// <summary>Queues a record unchanged, without the queue limit.</summary>
    public void AddDamageToQueue(DamageData data) => DamageQueue.Enqueue(data);

    /// <summary>Applies up to <see cref="MaxContactPoints"/> of the oldest records, then finalizes the batch.</summary>
    public void ChecDamageQueue()
    {
        if (DamageQueue.Count == 0)
        {
            return;
        }

        for (int i = 0; i < MaxContactPoints && DamageQueue.TryDequeue(out var data); i++)
        {
            DoSetDamage(data);
        }

        FinalizeDamage();
    }

    /// <summary>Applies one record: dents, part damage, moved parts, loosened parts, then the damage event.</summary>
    public void DoSetDamage(DamageData data)
    {
        // Records added from code bypass the report check; a NaN here would spread into every vertex.
        if (!IsFinite(data.DamagePoint) || !IsFinite(data.DamageForce) || !IsFinite(data.SurfaceNormal)
            || !float.IsFinite(data.MassFactor) || !float.IsFinite(data.DamageMultiplier))
        {
            return;
        }

        var f = ClampLength(data.DamageForce, MaxCollisionMagnitude);
        float m = Length(f);
        var dir = m > Epsilon ? f / m : Vector3.Zero;
        float a = MathExtentions.Clamp(Vector3.Dot(data.SurfaceNormal, dir), 0f, 1f);
        var toCenter = CenterPoint - data.DamagePoint;
        float centerDistance = toCenter.Length();
        var c = hasCenterPoint && centerDistance > Epsilon ? toCenter / centerDistance : Vector3.Zero;
        float k = a * (Vector3.Dot(dir, c) + 1f) * 0.3f;
        if (k <= 0.02f)
        {
            return;
        }

        float amount = m * DamageFactor * data.MassFactor;
        float radius = MaxDeformRadiusInMaxMag * amount / MaxCollisionMagnitude;
        float radiusSq = radius * radius;
        float s = DamageFactor * k * 0.01f;

        Dent(data.DamagePoint, f, radius, s);

        for (int i = 0; i < DamageableObjects.Length; i++)
        {
            ref var entry = ref DamageableObjects[i];
            var part = entry.DamageableObject;
            if (!IsAlive(part) || part.IsDead)
            {
                continue;
            }

            float d2 = Vector3.DistanceSquared(part.Transform.TransformPoint(part.LocalCenterPoint), data.DamagePoint);
            if (d2 < radiusSq)
            {
                entry.TrySetMaxDamage(k * amount * DamageDistanceCurve.Evaluate(d2 / radiusSq) * data.DamageMultiplier);
            }
        }

        foreach (var part in MoveObjects)
        {
            if (!IsAlive(part) || part.IsDead)
            {
                continue;
            }

            float d2 = Vector3.DistanceSquared(part.Transform.TransformPoint(part.LocalCenterPoint), data.DamagePoint);
            if (d2 < radiusSq)
            {
                var g = part.Transform.InverseTransformDirection(f);
                part.MoveObject(s * g * DamageDistanceCurve.Evaluate(d2 / radiusSq) * DeformMultiplier);
            }
        }

        foreach (var part in DetachableObjects)
        {
            if (!IsAlive(part))
            {
                continue;
            }

            var local = part.Transform.InverseTransformPoint(data.DamagePoint);
            foreach (var check in part.DamageCheckPoints)
            {
                float d2 = Vector3.DistanceSquared(check, local);
                if (d2 < radiusSq)
                {
                    part.SetDamageForce(amount * k * DamageDistanceCurve.Evaluate(d2 / radiusSq));
                }
            }
        }

        OnDamageAction.SafeInvoke(data);
    }

    private void Dent(Vector3 worldPoint, Vector3 force, float radius, float s)
    {
        float radiusSq = radius * radius;
        var reach = new Vector3(radius);
        for (int e = 0; e < DamageableMeshes.Length; e++)
        {
            ref var entry = ref DamageableMeshes[e];
            var p = entry.Transform.InverseTransformPoint(worldPoint);

            // The box spans the whole dent radius: a mesh corner within reach of the hit must not be skipped.
            var bounds = entry.Mesh.Bounds;
            if (!new Bounds(p, reach).Intersects(bounds))
            {
                continue;
            }

            var v = s * entry.Transform.InverseTransformDirection(force) * DeformMultiplier;
            var verts = entry.Verts;
            for (int i = 0; i < verts.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(verts[i], p);
                if (d2 < radiusSq)
                {
                    float w = DamageDistanceCurve.Evaluate(d2 / radiusSq);
                    float noise = UseNoise ? Perlin.Noise(NoiseSize * verts[i].X, NoiseSize * verts[i].Y) + 0.5f : 1f;
                    verts[i] += v * w * noise;
                    entry.Damaged = true;
                }
            }
        }
    }

    /// <summary>Pushes the batch to the changed meshes (once each) and gives every part its largest damage.</summary>
    public void FinalizeDamage()
    {
        for (int e = 0; e < DamageableMeshes.Length; e++)
        {
            ref var entry = ref DamageableMeshes[e];
            if (!entry.Damaged)
            {
                continue;
            }

            entry.Damaged = false;
            if (IsAlive(entry.Mesh))
            {
                PushVertices(entry, CalculateNormals);
            }
        }

        for (int i = 0; i < DamageableObjects.Length; i++)
        {
            ref var entry = ref DamageableObjects[i];
            if (IsAlive(entry.DamageableObject))
            {
                entry.ApplyDamage();
            }
        }
    }

    private static void PushVertices(in DamageMeshData entry, bool normals)
    {
        entry.Mesh.SetVertices(entry.Verts);
        if (normals)
        {
            entry.Mesh.RecalculateNormals();
        }

        entry.Mesh.RecalculateBounds();
        if (entry.MeshCollider is { } collider && IsAlive(collider)
            && (collider.Mesh is not { } current || !current.Vertices.AsSpan().SequenceEqual(entry.Verts)))
        {
            // Assigning the mesh updates the collider's shape: at most once per batch, and only when its points
            // moved (a restore of an undented collider leaves it be). A full restore gives back the mesh it had.
            if (entry.RestCollision is { } rest && rest.Vertices.AsSpan().SequenceEqual(entry.Verts))
            {
                collider.Mesh = rest;
            }
            else
            {
                entry.Verts.CopyTo(entry.DentedCollision!.Vertices, 0);
                collider.Mesh = entry.DentedCollision;
            }
        }
    }

    /// <summary>Copies the tuning of another controller; the curve of the gradual restore is copied, the distance curve shared.</summary>
    public void CopySettings(VehicleDamageController otherController)
    {
        DamageFactor = otherController.DamageFactor;
        MaxCollisionMagnitude = otherController.MaxCollisionMagnitude;
        MaxImpulseMagnitude = otherController.MaxImpulseMagnitude;
        MaxDeformRadiusInMaxMag = otherController.MaxDeformRadiusInMaxMag;
        DeformMultiplier = otherController.DeformMultiplier;
        DamageDistanceCurve = otherController.DamageDistanceCurve;
        MaxContactPoints = otherController.MaxContactPoints;
        MaxDamageQueueCount = otherController.MaxDamageQueueCount;
        UseNoise = otherController.UseNoise;
        NoiseSize = otherController.NoiseSize;
        CalculateNormals = otherController.CalculateNormals;
        MoveCarWhileRestoring = otherController.MoveCarWhileRestoring;
        SmoothMeshRestore = otherController.SmoothMeshRestore;
        SmoothRestoreSpeed = otherController.SmoothRestoreSpeed;
        SmoothRestoreCurve = new Curve(otherController.SmoothRestoreCurve.Keys.ToArray());
    }

    private static Curve DefaultSmoothRestoreCurve() => new(new Keyframe(0f, 0f, -0.8f, -0.8f), new Keyframe(1f, 1f, -1.4f, -1.4f));

    private static bool PointsAreFinite<TPoints>(TPoints points, int n)
        where TPoints : IContactPoints
    {
        for (int i = 0; i < n; i++)
        {
            if (!IsFinite(points.Point(i)) || !IsFinite(points.Normal(i)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // In double: the squares of a huge but finite vector overflow a float.
    private static float Length(Vector3 v) => (float)LengthD(v);

    private static double LengthD(Vector3 v) => Math.Sqrt(((double)v.X * v.X) + ((double)v.Y * v.Y) + ((double)v.Z * v.Z));

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        double len = LengthD(v);
        if (len <= max)
        {
            return v;
        }

        double f = max / len;
        return new Vector3((float)(v.X * f), (float)(v.Y * f), (float)(v.Z * f));
    }
}
