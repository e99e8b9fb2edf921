using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Rendering;

/// <summary>
/// A view of the scene along the object's forward axis. Cameras draw in increasing <see cref="Depth"/>;
/// the enabled camera tagged "MainCamera" is <see cref="Main"/>. Screen points are pixels with the origin
/// at the top left; their Z is the distance in metres along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private RenderWorld? world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Metres.</summary>
    public float NearClipPlane = 0.1f;

    /// <summary>Metres; the quality level's draw distance may cut it shorter.</summary>
    public float FarClipPlane = 1000f;

    public Viewport Rect = Viewport.Full;

    public float Depth;

    public CameraClear ClearFlags = CameraClear.Sky;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    internal int Slot = -1;

    /// <summary>The enabled camera tagged "MainCamera" of the current runtime, or none.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>The screen size the camera projects to (the window, or 1280×720 headless).</summary>
    public Vector2 ScreenSize => world?.ScreenSize ?? Runtime?.Rendering.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>Pixel rectangle of the viewport: x, y (top left), width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var s = ScreenSize;
            return (Rect.X * s.X, Rect.Y * s.Y, MathF.Max(1f, Rect.Width * s.X), MathF.Max(1f, Rect.Height * s.Y));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>World to the GL-style eye space (right-handed, looking down -Z), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rigid = PlainMath.Multiply(Matrix4x4.CreateFromQuaternion(Transform.Rotation), Matrix4x4.CreateTranslation(Transform.Position));
            PlainMath.Invert(rigid, out var inv);
            return PlainMath.Multiply(inv, Matrix4x4.CreateScale(1, 1, -1));
        }
    }

    /// <summary>Perspective projection with GL's -1..1 clip depth, row-vector form.</summary>
    public Matrix4x4 GetProjectionMatrix(float farClip) => Perspective(FieldOfView, Aspect, NearClipPlane, farClip);

    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(FarClipPlane);

    /// <summary>Frustum of this camera now (with its own far plane).</summary>
    public Frustum GetFrustum() => Frustum.FromViewProjection(PlainMath.Multiply(WorldToCameraMatrix, ProjectionMatrix));

    /// <summary>Pixels (top-left origin); Z = metres in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + (1f - v.Y) * r.Height, v.Z);
    }

    /// <summary>Viewport fractions (0,0 bottom left, 1,1 top right); Z = metres in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = PlainMath.Transform(new Vector4(world, 1f), PlainMath.Multiply(WorldToCameraMatrix, ProjectionMatrix));
        float z = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(0.5f, 0.5f, z);
        }

        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, z);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var r = PixelRect;
        float nx = (pixel.X - r.X) / r.Width * 2f - 1f;
        float ny = 1f - (pixel.Y - r.Y) / r.Height * 2f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position + dir * NearClipPlane, dir);
    }

    /// <summary>A screen pixel (top-left origin) at Z metres in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    /// <summary>GL perspective, -1..1 depth, row-vector form (transpose it for raylib).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        world = Runtime?.Rendering;
        world?.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        base.OnDisable();
    }
}
