using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Content.Audio;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Modules;

/// <summary>The pieces the tank, the simple vehicles and the props of the Tanks scene are built from.</summary>
internal static class ModuleParts
{
    /// <summary>A drawn mesh under <paramref name="parent"/>, at a local position and rotation.</summary>
    public static SceneObject Visual(SceneObject parent, string name, MeshBuilder mesh, Vector3 localPosition, params Material[] materials) =>
        Visual(parent, name, mesh, localPosition, Quaternion.Identity, materials);

    public static SceneObject Visual(SceneObject parent, string name, MeshBuilder mesh, Vector3 localPosition, Quaternion localRotation, params Material[] materials)
    {
        var o = parent.CreateChild(name);
        o.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        o.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(name);
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return o;
    }

    public static MeshBuilder Box(Vector3 size, float bevel = 0f)
    {
        var b = new MeshBuilder();
        b.AddBox(size, bevel);
        return b;
    }

    /// <summary>A cylinder along local +Z from the origin, <paramref name="length"/> long.</summary>
    public static MeshBuilder Tube(float radius, float length, int segments = 16)
    {
        var b = new MeshBuilder();
        using (b.WithTransform(PlainMath.Multiply(Matrix4x4.CreateTranslation(0f, length * 0.5f, 0f), Matrix4x4.CreateRotationX(MathF.PI / 2f))))
        {
            b.AddCylinder(radius, length, segments);
        }

        return b;
    }

    /// <summary>A box collider on a child object (its centre at a local position).</summary>
    public static BoxCollider Solid(SceneObject parent, string name, Vector3 size, Vector3 localPosition)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = localPosition;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A looping, spatial engine sound on the vehicle root (the controller switches it with the controls).</summary>
    public static AudioSource EngineSound(SceneObject root, string clip, float volume)
    {
        var source = root.AddComponent<AudioSource>();
        source.Clip = SoundsInstaller.Find(clip);
        source.Loop = true;
        source.PlayOnStart = true;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.MaxDistance = 150f;
        source.Category = AudioCategory.Engine;
        source.Enabled = false;
        return source;
    }

    /// <summary>A one-shot source for effects (shots, bursts).</summary>
    public static AudioSource EffectSound(SceneObject parent, string name, string? clip = null, float volume = 1f)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip is null ? null : SoundsInstaller.Find(clip);
        source.PlayOnStart = clip is not null;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = 250f;
        source.Category = AudioCategory.Effects;
        return source;
    }

    public static Material Paint(string name, Color color, float smoothness = 0.35f, float metallic = 0.2f) =>
        new(name) { Color = color, Smoothness = smoothness, Metallic = metallic };
}
