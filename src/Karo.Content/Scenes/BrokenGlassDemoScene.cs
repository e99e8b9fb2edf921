using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>The proving ground with the start car's windscreen and right front window smashed.</summary>
public sealed class BrokenGlassDemoScene : EffectsDemoScene
{
    public override string Name => "BrokenGlassDemo";

    protected override void Dress(Scene scene, CarController car)
    {
        car.SceneObject.AddComponent<GlassBreaker>().Panes = ["Glass_Front", "Glass_FR"];

        // Close on the car's front right quarter.
        var camera = scene.Runtime.FindWithTag(Camera.MainCameraTag)!.Transform;
        camera.Position = car.Transform.Position + new Vector3(3.2f, 1.2f, 4.2f);
        camera.LookAt(car.Transform.Position + new Vector3(0f, 0.3f, 0.2f));
    }

    /// <summary>Smashes the named panes of its car before the first frame, once they are set up.</summary>
    private sealed class GlassBreaker : Behaviour
    {
        public string[] Panes = [];

        protected override void OnStart()
        {
            base.OnStart();
            foreach (var glass in GetComponentsInChildren<GlassDO>())
            {
                if (Array.IndexOf(Panes, glass.Name) >= 0)
                {
                    glass.SetDamage(float.MaxValue);
                }
            }
        }
    }
}
