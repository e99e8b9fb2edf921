using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Makes a built car damageable: a finely divided body shell to dent, a damage controller, and the hood,
/// boot, doors and bumpers as panels that come loose on hinges and tear off.
/// </summary>
internal static class CarDamageBuilder
{
    // Longest edge of the dented body shell, metres: tens of thousands of vertices on a car.
    private const float BodyEdge = 0.06f;

    // Longest edge of the truck's dented cab and bumper, metres: a few thousand vertices.
    private const float TruckEdge = 0.12f;

    // Longest edge of the trailer's dented box, metres, and its pieces: its many thin posts and rails, divided,
    // already give it a hundred thousand vertices.
    private const float TrailerEdge = 0.3f;
    private static readonly (int X, int Y, int Z) TrailerPieces = (2, 2, 5);

    // Longest edge of the bike's dented bodywork, metres: its parts are a few tens of centimetres long.
    private const float BikeEdge = 0.03f;

    // The panels that dent with the shell; lamps, glass, wheels and the cockpit break or move instead.
    private static readonly (int, int, int) ShellPieces = (2, 2, 6);

    // Depth of the front and rear collision pieces that follow the dents, metres, and their grid.
    private const float CrumpleLength = 0.6f;
    private static readonly (int, int, int) CrumpleCells = (9, 3, 2);

    private static readonly string[] DentedNames = ["Body", "Hood", "Trunk", "Door_", "Bumper_"];

    public static void Add(SceneObject root)
    {
        var body = root.Transform.Find("Body");
        if (body is not null)
        {
            InPieces(root, body.SceneObject, BodyEdge, ShellPieces);
        }

        CrumpleZones(root);
        Controller(root, DentedNames);
        if (body is null)
        {
            return;
        }

        foreach (var child in Children(body))
        {
            string name = child.SceneObject.Name;
            if (name == "Hood")
            {
                Panel(child, 12f, 8f, [Hinge(Edge(child, front: false), Vector3.UnitX, -50f, 5f), Hinge(Edge(child, front: true), Vector3.UnitX, -5f, 50f)]);
            }
            else if (name == "Trunk")
            {
                Panel(child, 10f, 8f, [Hinge(Vector3.Zero, Vector3.UnitX, -45f, 45f)]);
            }
            else if (name.StartsWith("Door_", StringComparison.Ordinal))
            {
                // Pivot on the front edge; a positive turn about Y swings the rear edge toward −X.
                bool left = child.LocalPosition.X < 0f;
                Panel(child, 20f, 15f, [Hinge(Vector3.Zero, Vector3.UnitY, left ? 0f : -75f, left ? 75f : 0f)]);
            }
            else if (name.StartsWith("Bumper_", StringComparison.Ordinal))
            {
                var extents = Extents(child);
                var drag = new PartJoint[2];
                for (int i = 0; i < 2; i++)
                {
                    float end = i == 0 ? -1f : 1f;
                    var j = Hinge(new Vector3(end * extents.X * 0.9f, 0f, 0f), Vector3.UnitZ, -35f, 35f);
                    j.UseDetachSpeed = true;
                    j.maxDetachSpeed = 15f;
                    j.DetachTime = 3f;
                    j.carDirection = 1;
                    j.springForceMaxSpeed = j.springForce * 3f;
                    drag[i] = j;
                }

                Panel(child, 6f, 5f, drag);
            }
        }
    }

    /// <summary>
    /// Makes the truck damageable: its cab and front bumper, divided finely, dent, and the damage reaches its lamps,
    /// wheels and engine. It has no loose panels.
    /// </summary>
    public static void AddToTruck(SceneObject root) => Dented(root, ["Cab", "Bumper"], TruckEdge);

    /// <summary>
    /// Makes the motorbike damageable: its tank, seat, mudguards, fork and exhaust, divided finely, dent; the damage
    /// reaches its lamps, wheels and engine.
    /// </summary>
    public static void AddToBike(SceneObject root) => Dented(root, ["Tank", "Seat", "RearGuard", "Legs", "Exhaust"], BikeEdge);

    /// <summary>
    /// Makes the box trailer damageable: its box and stripe, divided and cut in pieces along its length, its lamp bar
    /// and under-run guard dent; the damage reaches its lamps and wheels.
    /// </summary>
    public static void AddToTrailer(SceneObject root)
    {
        foreach (var (name, cells) in new[] { ("Box", TrailerPieces), ("Stripe", (1, 1, TrailerPieces.Z)) })
        {
            if (root.Transform.Find("Body/" + name) is { } shell)
            {
                InPieces(root, shell.SceneObject, TrailerEdge, cells);
            }
        }

        Subdivide(root, ["LampBar", "UnderRun"], TrailerEdge);
        Controller(root, ["Box", "Stripe", "LampBar", "UnderRun"]);
    }

    // The mesh of a shell divided finely and cut in pieces, so a hit rebuilds the few pieces it reaches. Each piece
    // is a view of the vehicle as the whole shell was: seen by one corner piece only, a car in the cockpit view
    // (that piece behind the camera) counted as out of sight and its hits went unheard.
    private static void InPieces(SceneObject root, SceneObject shell, float edge, (int, int, int) cells)
    {
        if (shell.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh } filter || shell.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        var pieces = MeshSubdivision.Split(MeshSubdivision.Subdivide(mesh, edge), cells);
        filter.SharedMesh = pieces[0];
        var views = new List<MeshRenderer>();
        for (int i = 1; i < pieces.Count; i++)
        {
            var piece = shell.CreateChild(shell.Name + "_" + i);
            piece.AddComponent<MeshFilter>().SharedMesh = pieces[i];
            var view = piece.AddComponent<MeshRenderer>();
            view.SharedMaterials = renderer.SharedMaterials;
            view.CastShadows = renderer.CastShadows;
            views.Add(view);
        }

        if (root.GetComponent<VehicleController>() is { } vehicle && Array.IndexOf(vehicle.BaseViews, renderer) >= 0)
        {
            vehicle.BaseViews = [.. vehicle.BaseViews, .. views];
        }
    }

    // Divides the named meshes finely and adds the controller that dents only them.
    private static void Dented(SceneObject root, string[] dented, float edge)
    {
        Subdivide(root, dented, edge);
        Controller(root, dented);
    }

    private static void Subdivide(SceneObject root, string[] names, float edge)
    {
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (Array.IndexOf(names, filter.SceneObject.Name) >= 0 && filter.SharedMesh is { } mesh)
            {
                filter.SharedMesh = MeshSubdivision.Subdivide(mesh, edge);
            }
        }
    }

    // The damage controller, denting only the meshes whose object's name starts with one of the given names.
    private static VehicleDamageController Controller(SceneObject root, string[] dented)
    {
        var damage = root.AddComponent<VehicleDamageController>();
        damage.DamageDistanceCurve = DistanceCurve();
        foreach (var mesh in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (!Array.Exists(dented, n => mesh.SceneObject.Name.StartsWith(n, StringComparison.Ordinal)))
            {
                damage.IgnoreDeformMeshes.Add(mesh);
            }
        }

        return damage;
    }

    // The lower body's box keeps its middle; each end becomes a grid of points that the dents push in, colliding
    // as the box around them, so a dented nose meets the next wall where its dented panels are.
    private static void CrumpleZones(SceneObject root)
    {
        var shell = root.GetComponents<BoxCollider>().MaxBy(b => b.Size.Z);
        if (shell is null)
        {
            return;
        }

        var size = shell.Size;
        float zone = MathF.Min(CrumpleLength, size.Z * 0.25f);
        shell.Size = size with { Z = size.Z - (2f * zone) };
        foreach (float end in new[] { 1f, -1f })
        {
            var obj = root.CreateChild(end > 0f ? "CrumpleFront" : "CrumpleRear");
            var centre = shell.Center + new Vector3(0f, 0f, end * ((size.Z - zone) * 0.5f));
            var piece = obj.AddComponent<MeshCollider>();
            piece.BoundsOnly = true;
            piece.Mesh = GridBox(centre, size with { Z = zone }, CrumpleCells);
        }
    }

    /// <summary>The surface of a box as a grid of cells per axis: the points a dent can move one by one.</summary>
    internal static CollisionMesh GridBox(Vector3 centre, Vector3 size, (int X, int Y, int Z) cells)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var half = size * 0.5f;

        // Each face: its normal axis, the two axes across it and their cell counts.
        void Face(Vector3 normal, Vector3 u, Vector3 v, int nu, int nv)
        {
            int first = verts.Count;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    var local = (normal + (u * ((2f * i / nu) - 1f)) + (v * ((2f * j / nv) - 1f))) * half;
                    verts.Add(centre + local);
                }
            }

            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int a = first + (j * (nu + 1)) + i;
                    tris.AddRange([a, a + 1, a + nu + 1, a + 1, a + nu + 2, a + nu + 1]);
                }
            }
        }

        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, cells.X, cells.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, cells.X, cells.Y);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, cells.X, cells.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, cells.X, cells.Z);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, cells.Z, cells.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, cells.Z, cells.Y);
        return new CollisionMesh(verts.ToArray(), tris.ToArray());
    }

    private static DetachableObject Panel(Transform panel, float mass, float looseForce, PartJoint[] joints)
    {
        var extents = Extents(panel);
        var centre = panel.SceneObject.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Center ?? Vector3.Zero;

        // Off while attached: the body's own colliders carry the car; the panel collides once it comes loose.
        var collider = panel.SceneObject.AddComponent<BoxCollider>();
        collider.Size = Vector3.Max(extents * 2f, new Vector3(0.04f));
        collider.Center = centre;
        collider.Enabled = false;
        // Sheet metal scraping the road, pressed down by little more than its own weight: it slides.
        collider.Friction = 0.1f;

        var part = panel.SceneObject.AddComponent<DetachableObject>();
        part.Mass = mass;
        part.LooseForce = looseForce;
        // Hanging, it scrapes the road and the walls and passes those hits on to the car's damage.
        part.EnableCollidersWhenLoose = true;
        part.BreakForce = mass * 400f;
        part.Joints = joints;
        // The centre and the four corners of the panel's outline: a hit on any edge is felt.
        var e = new Vector3(extents.X, 0f, extents.Z) * 0.8f;
        part.DamageCheckPoints = [centre, centre + e, centre - e, centre + new Vector3(e.X, 0f, -e.Z), centre + new Vector3(-e.X, 0f, e.Z)];
        return part;
    }

    private static PartJoint Hinge(Vector3 anchor, Vector3 axis, float min, float max) => new()
    {
        hingeAnchor = anchor,
        hingeAxis = axis,
        useLimits = true,
        minLimit = min,
        maxLimit = max,
        bounciness = 0.2f,
        useSpring = true,
        springForce = 20f,
        springDamper = 4f,
    };

    private static Vector3 Edge(Transform panel, bool front)
    {
        var b = panel.SceneObject.GetComponent<MeshFilter>()?.SharedMesh?.Bounds ?? default;
        return new Vector3(0f, b.Center.Y, front ? b.Max.Z : b.Min.Z);
    }

    private static Vector3 Extents(Transform panel) =>
        panel.SceneObject.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Extents ?? new Vector3(0.2f);

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i);
        }
    }

    // Full strength at the hit point, falling off smoothly to nothing at the dent radius.
    private static Curve DistanceCurve() => new(new Keyframe(0f, 1f, 0f, -1.6f), new Keyframe(1f, 0f, -0.4f, 0f));
}
