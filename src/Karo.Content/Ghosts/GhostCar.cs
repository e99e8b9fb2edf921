using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Ghosts;

/// <summary>
/// What a ghost looks like: the drawn parts of a car copied as they stand, in see-through copies of their own
/// materials, with no collider, no sound and no shadow, so nothing can touch it or hear it. Its wheels are posed from
/// the ghost's samples. It hides while the camera is inside it (a cockpit view would look out through its inside) and
/// fades out as it comes close to the car that <see cref="FadeFrom"/> names, so it never blinds the player.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>The ghost's opacity at a distance (glass keeps its own share of it).</summary>
    public const float DefaultOpacity = 0.35f;

    /// <summary>From this distance in, metres between the cars' centres, the ghost fades…</summary>
    public const float FadeStart = 10f;

    /// <summary>…until it is gone at this one.</summary>
    public const float FadeEnd = 3f;

    // Cockpit cameras sit inside the body a little off its skin.
    private const float CameraMargin = 0.3f;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<(Material Material, Color Color)> materials = new();
    private (Transform View, Transform? Hub, Vector3 Mount)[] wheels = [];
    private Bounds local;
    private bool shown = true;
    private float appliedAlpha = -1f;

    public float Opacity = DefaultOpacity;

    /// <summary>The car the ghost fades near; none, it never fades.</summary>
    public Transform? FadeFrom;

    /// <summary>True while the ghost is drawn (placed and not hidden by the camera).</summary>
    public bool IsShown => shown && Placed;

    /// <summary>The ghost has a pose to show.</summary>
    public bool Placed { get; private set; }

    /// <summary>The opacity given the parts now (0 when faded out).</summary>
    public float Alpha { get; private set; }

    public int WheelCount => wheels.Length;

    /// <summary>The model of wheel <paramref name="index"/>, in the car's order of wheels.</summary>
    public Transform WheelView(int index) => wheels[index].View;

    /// <summary>The ghost of <paramref name="car"/>'s look as it is now, in <paramref name="scene"/>, hidden until placed.</summary>
    public static GhostCar Build(Scene scene, SceneObject car, IReadOnlyList<(SceneObject View, SceneObject? Hub)> wheelParts)
    {
        var root = new SceneObject("Ghost " + car.Name, scene);
        var ghost = root.AddComponent<GhostCar>();
        var copies = new Dictionary<SceneObject, SceneObject> { [car] = root };
        ghost.Copy(car, root, copies, car.Transform.WorldToLocalMatrix);
        ghost.wheels = wheelParts
            .Where(w => copies.ContainsKey(w.View))
            .Select(w => (copies[w.View].Transform, w.Hub is { } h && copies.TryGetValue(h, out var hub) ? hub.Transform : null, w.View.Transform.LocalPosition))
            .ToArray();
        ghost.Place(false);
        return ghost;
    }

    /// <summary>Sets the ghost's body and wheels to a pose from its samples.</summary>
    public void Pose(Vector3 position, Quaternion rotation, ReadOnlySpan<GhostWheelPose> wheelPoses)
    {
        Transform.SetPositionAndRotation(position, rotation);
        int n = Math.Min(wheels.Length, wheelPoses.Length);
        for (int i = 0; i < n; i++)
        {
            var (view, hub, mount) = wheels[i];
            var p = wheelPoses[i];
            var at = mount with { Y = p.Drop };
            var steer = Rotations.AngleAxis(p.Steer, Vector3.UnitY);
            view.SetLocalPositionAndRotation(at, steer * Rotations.AngleAxis(p.Spin % 360f, Vector3.UnitX));
            hub?.SetLocalPositionAndRotation(at, steer);
        }

        Place(true);
    }

    /// <summary>Takes the ghost off the course (no lap to show).</summary>
    public void Clear() => Place(false);

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!Placed)
        {
            return;
        }

        var camera = Camera.Main;
        bool inside = camera is not null && Expanded(local, CameraMargin).Contains(Transform.InverseTransformPoint(camera.Transform.Position));
        float alpha = Opacity;
        if (FadeFrom is { } near && IsAlive(near))
        {
            float d = Vector3.Distance(near.Position, Transform.Position);
            alpha *= Math.Clamp((d - FadeEnd) / (FadeStart - FadeEnd), 0f, 1f);
        }

        Show(!inside && alpha > 0.005f, alpha);
    }

    private static Bounds Expanded(Bounds b, float by) => b with { Extents = b.Extents + new Vector3(by) };

    private void Place(bool placed)
    {
        Placed = placed;
        if (!placed)
        {
            Show(false, 0f);
        }
    }

    private void Show(bool show, float alpha)
    {
        Alpha = show ? alpha : 0f;
        if (show != shown)
        {
            shown = show;
            foreach (var r in renderers)
            {
                r.Enabled = show;
            }
        }

        if (show && MathF.Abs(alpha - appliedAlpha) > 0.002f)
        {
            appliedAlpha = alpha;
            foreach (var (m, c) in materials)
            {
                m.Color = c.WithAlpha(c.A * alpha);
            }
        }
    }

    // The active drawn parts below source, under copy, in the same places; their box in the car's space.
    private void Copy(SceneObject source, SceneObject copy, Dictionary<SceneObject, SceneObject> copies, Matrix4x4 toCar)
    {
        if (source.GetComponent<MeshRenderer>() is { Enabled: true } renderer && source.GetComponent<MeshFilter>() is { SharedMesh: { } mesh } filter)
        {
            // A car dents its own copy of a mesh: the ghost keeps the shape the car has now.
            var drawn = copy.AddComponent<MeshFilter>();
            drawn.SharedMesh = filter.HasOwnMesh ? mesh.Clone() : mesh;
            var see = copy.AddComponent<MeshRenderer>();
            see.CastShadows = false;
            see.ReceiveShadows = false;
            var slots = renderer.SharedMaterials;
            for (int i = 0; i < slots.Length; i++)
            {
                var m = new Material(slots[i])
                {
                    Name = "Ghost " + slots[i].Name,
                    Blend = BlendMode.Transparent,
                    EmissionColor = renderer.GetEffectiveEmission(slots[i]),
                };
                materials.Add((m, renderer.GetEffectiveColor(slots[i])));
                slots[i] = m;
            }

            see.SharedMaterials = slots;
            renderers.Add(see);
            var box = mesh.Bounds.Transformed(PlainMath.Multiply(source.Transform.LocalToWorldMatrix, toCar));
            local = renderers.Count == 1 ? box : local.Encapsulate(box);
        }

        var t = source.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }

            var c = copy.CreateChild(child.Name);
            c.Transform.SetLocalPositionAndRotation(child.Transform.LocalPosition, child.Transform.LocalRotation);
            c.Transform.LocalScale = child.Transform.LocalScale;
            copies[child] = c;
            Copy(child, c, copies, toCar);
        }
    }
}
