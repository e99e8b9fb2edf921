/*
 * Builds the few objects a rendering test needs: a runtime, a camera tagged as the main one, and a
 * renderer with its mesh and material. Create the runtime first, because the objects made here are
 * plain scene objects, which are refused when no runtime is current.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

/// <summary>A headless runtime with helpers to place a camera and unit quads.</summary>
internal static class RenderTestScene
{
    public static Runtime NewRuntime() => TestRuntime.Create();

    /// <summary>A 1 × 1 quad in the XZ plane facing +Y.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad");
        m.SetVertices([new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)]);
        // The first triangle's edges from vertex 0 are (0,0,1) and (1,0,1); their cross product is
        // (0,1,0), so reversing the index order would turn the quad over.
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return m;
    }

    public static Camera CameraAt(Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return cam;
    }

    public static MeshRenderer Renderer(Vector3 position, Mesh? mesh = null, Material? material = null)
    {
        var o = new SceneObject("Thing");
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material();
        o.Transform.Position = position;
        return r;
    }
}
