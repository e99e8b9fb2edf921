/*
 * Builds a vehicle that can be damaged by direct calls, so tests need no real collision. The
 * constructor assembles the car, runs the callers' hooks, activates it, sets up the damage
 * controller and only then subscribes the recording lists. Hit feeds made-up contact points into
 * the controller's Collide, and the results can be read from the two lists, the lamp's health or
 * LargestDisplacement. The fixture creates scene objects, and its callers create a test runtime
 * before it.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Damage;

/// <summary>
/// A one-tonne vehicle root with a damage controller, a body made of two vertical grids (front at z = +2,
/// back at z = −2, so the damage centre is at (0, 0.5, 0)) and a part sitting on the front face.
/// </summary>
internal sealed class DamageFixture
{
    /// <summary>
    /// Centre of the front grid. It is both the lamp's place and the default contact point, so a
    /// plain Hit lands exactly on the lamp.
    /// </summary>
    public static readonly Vector3 Front = new(0f, 0.5f, 2f);

    public readonly SceneObject Car;
    public readonly VehicleDamageController Damage;
    public readonly RigidBody Body;
    /// <summary>
    /// Null when the fixture is built without a mesh; otherwise the mesh the filter holds once
    /// set-up is over.
    /// </summary>
    public readonly Mesh? BodyMesh;
    public readonly DamageableObject Part;
    public readonly List<DamageData> Applied = new(64);
    public readonly List<float> PartChanges = new(64);

    public DamageFixture(bool withMesh = true, Action<VehicleDamageController>? setup = null, Action<SceneObject>? build = null)
    {
        Car = new SceneObject("Car");
        // The car stays inactive while it is assembled, so everything the build and setup hooks
        // change is in place before it is activated and SetUp runs.
        Car.SetActive(false);
        Body = Car.AddComponent<RigidBody>();
        Body.Mass = 1000f;
        Body.UseGravity = false;
        Car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        if (withMesh)
        {
            var shell = Car.CreateChild("Body");
            BodyMesh = Grids(20);
            shell.AddComponent<MeshFilter>().SharedMesh = BodyMesh;
        }

        var part = Car.CreateChild("Lamp");
        part.Transform.LocalPosition = Front;
        Part = part.AddComponent<DamageableObject>();
        // Runs before the damage controller is added, so extra parts already hang under the car
        // when the controller is set up. A build hook therefore cannot find the controller on the
        // car.
        build?.Invoke(Car);
        Damage = Car.AddComponent<VehicleDamageController>();
        Damage.UseNoise = false;
        setup?.Invoke(Damage);
        Car.SetActive(true);
        Damage.SetUp();
        if (withMesh)
        {
            // Read again because the filter may hold another mesh after SetUp than the one
            // assigned above.
            BodyMesh = Car.Transform.Find("Body")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh;
        }

        // Subscribed after SetUp, so the lists start with the first event a test causes.
        Damage.OnDamageAction += Applied.Add;
        Part.OnChangeHealthAction += PartChanges.Add;
    }

    /// <summary>Two facing grids of n × n vertices over x −1..1, y 0..1, at z = ±2.</summary>
    public static Mesh Grids(int n)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        foreach (float z in new[] { 2f, -2f })
        {
            int first = v.Count;
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    // With n = 20, i runs 0..19 and x goes from -1 to 1 in steps of 2/19. n must
                    // be at least 2, as n = 1 divides zero by zero and gives NaN.
                    v.Add(new Vector3(-1f + (2f * i / (n - 1)), (float)j / (n - 1), z));
                }
            }

            for (int j = 0; j + 1 < n; j++)
            {
                for (int i = 0; i + 1 < n; i++)
                {
                    // Index of the cell's lower left vertex; a + 1 is its neighbour in x and a + n
                    // the one above. For n = 20 the second grid starts at first = 400. Both grids
                    // get the same winding.
                    int a = first + (j * n) + i;
                    tris.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
                }
            }
        }

        var mesh = new Mesh("Grids") { Vertices = v.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A contact whose points all sit at <paramref name="point"/> with <paramref name="normal"/>.</summary>
    public void Hit(Vector3 velocity, bool stay = false, int points = 1, Vector3? point = null, Vector3? normal = null, Vector3 impulse = default, RigidBody? other = null) =>
        Damage.Collide(new Points(points, point ?? Front, normal ?? -Vector3.UnitZ), impulse, velocity, other, stay);

    /// <summary>
    /// Looks only at the first damaged mesh, so the fixture must have one. The result is the
    /// farthest any vertex has moved from its initial position, and 0 means the shape is intact.
    /// </summary>
    public float LargestDisplacement()
    {
        var e = Damage.Meshes[0];
        float max = 0f;
        for (int i = 0; i < e.Verts.Length; i++)
        {
            max = MathF.Max(max, Vector3.Distance(e.Verts[i], e.InitialVerts[i]));
        }

        return max;
    }

    /// <summary>
    /// Reports the same point and normal for any index, so a higher count repeats one contact
    /// instead of spreading the hit.
    /// </summary>
    internal readonly struct Points(int count, Vector3 point, Vector3 normal) : IContactPoints
    {
        public int Count => count;

        public Vector3 Point(int index) => point;

        public Vector3 Normal(int index) => normal;
    }
}
