using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

/// <summary>A headless runtime with scripted input, a ground slab and a walker built as a scene would build it.</summary>
internal sealed class WalkerFixture : IDisposable
{
    public WalkerFixture()
    {
        Runtime = TestRuntime.Create(out var log, Input);
        Log = log;
        Box("Ground", new Vector3(0.13f, -0.5f, 0.21f), new Vector3(200f, 1f, 200f));
    }

    public ScriptedInputDevice Input { get; } = new();

    public CaptureLogSink Log { get; }

    public Runtime Runtime { get; }

    public static SceneObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null, string? tag = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = centre;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.AddComponent<BoxCollider>().Size = size;
        if (tag is not null)
        {
            obj.Tag = tag;
        }

        return obj;
    }

    /// <summary>A walker standing on the ground at (x, z): capsule, touch input (off unless asked), footsteps, controller and look.</summary>
    public Walker AddWalker(Vector3 at, float radius = 0.5f, bool touch = false, Action<Walker>? setup = null)
    {
        var obj = new SceneObject("Walker");
        obj.SetActive(false);
        obj.Transform.Position = at + new Vector3(0f, 1.1f, 0f);
        var mover = obj.AddComponent<CharacterMover>();
        mover.Height = 2f;
        mover.Radius = radius;
        // The footstep source comes first: the look takes the object's first audio source.
        obj.AddComponent<AudioSource>();
        var input = obj.AddComponent<FP_Input>();
        input.UseMobileInput = touch;
        var footSteps = obj.AddComponent<FP_FootSteps>();
        var controller = obj.AddComponent<FP_Controller>();
        var look = obj.AddComponent<FP_CameraLook>();
        var head = new SceneObject("Head");
        head.Transform.SetParent(obj.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(head.Transform, false);
        look.PlayerHead = head.Transform;
        look.headBob.MainCamera = camera.Transform;
        var walker = new Walker(obj, mover, input, footSteps, controller, look);
        setup?.Invoke(walker);
        obj.SetActive(true);
        return walker;
    }

    /// <summary>Steps whole fixed steps (one per frame).</summary>
    public void Run(float seconds) => Runtime.RunFor(seconds);

    public void Frames(int frames) => Runtime.StepFrames(frames, Runtime.Time.FixedDeltaTime);

    public void Dispose() => Runtime.Dispose();

    public sealed record Walker(SceneObject Object, CharacterMover Mover, FP_Input Input, FP_FootSteps FootSteps, FP_Controller Controller, FP_CameraLook Look)
    {
        public Vector3 Position => Object.Transform.Position;

        public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
    }
}
