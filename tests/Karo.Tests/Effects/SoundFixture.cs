using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Effects;

/// <summary>Sound components on small vehicles, with clips of a tenth of a second and a camera that sees the vehicles.</summary>
internal static class SoundFixture
{
    public const int WallLayer = 3;

    public static AudioClip Clip(string name, float seconds = 0.1f)
    {
        var samples = new float[(int)(seconds * 48000)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        }

        return new AudioClip(name, samples, 1, 48000);
    }

    /// <summary>A camera behind the origin looking along +Z, so vehicles ahead of it count as visible.</summary>
    public static void Camera()
    {
        var obj = new SceneObject("Camera") { Tag = Karo.Engine.Rendering.Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0f, 5f, -30f);
        obj.AddComponent<Camera>();
    }

    /// <summary>Adds a sound component of type <typeparamref name="T"/> on a child "Sounds" of <paramref name="parent"/>; <paramref name="setup"/> runs before its hooks.</summary>
    public static T AddSounds<T>(SceneObject? parent, Action<T, SceneObject>? setup = null)
        where T : VehicleSFX, new()
    {
        var obj = new SceneObject("Sounds");
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        var sfx = obj.AddComponent<T>();
        sfx.OtherEffectsSource = Source(obj, "Effects", null, loop: false);
        setup?.Invoke(sfx, obj);
        obj.SetActive(true);
        return sfx;
    }

    public static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool loop = true)
    {
        var obj = parent.CreateChild(name);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnStart = loop && clip is not null;
        source.Loop = loop;
        source.Clip = clip;
        return source;
    }

    /// <summary>A static wall box on <see cref="WallLayer"/>.</summary>
    public static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public static VehicleController FloatingBox(Vector3 position = default) => VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), position);

    public static int Voices(Runtime rt) => rt.Audio.ActiveVoiceCount;
}
