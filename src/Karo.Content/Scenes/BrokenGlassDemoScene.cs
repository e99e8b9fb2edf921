using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>The proving ground with the start car's windscreen and right front window smashed.</summary>
public sealed class BrokenGlassDemoScene : EffectsDemoScene
{
    public override string Name => "BrokenGlassDemo";

    protected override void Dress(Scene scene, CarController car) =>
        car.SceneObject.AddComponent<GlassBreaker>().Panes = ["Glass_Front", "Glass_FR"];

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
