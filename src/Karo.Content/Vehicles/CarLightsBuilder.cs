using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// A car's lamps and the lighting component that drives them: headlamps with spot lights (switched at
/// once), tail lamps lit with them and brake and reversing lamps (faded), amber indicators front and
/// rear. Lamps the body builder made ("HeadLight_L" ...) get their switching; the others are added under "Body".
/// </summary>
internal static class CarLightsBuilder
{
    private static readonly Color Amber = new(1f, 0.55f, 0.05f);

    public static CarLighting Build(SceneObject root, CarTuning t, float ground)
    {
        var shape = BodyShape.For(t, ground);
        var l = shape.Lines;
        var body = root.Transform.Find("Body")!.SceneObject;
        var m = new LampMaterials();
        var tailLamp = CarBodyBuilder.TailLamp(shape);
        float rowY = tailLamp.Y - (tailLamp.Height * 0.5f) - 0.055f;
        float outer = shape.HalfWidth(l.ZR + 0.1f) - 0.05f;
        float noseHalf = shape.HalfWidth(l.ZF - 0.1f);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            var head = body.Transform.Find("HeadLight_" + s)!.SceneObject;
            head.GetComponent<MeshRenderer>()!.SharedMaterial = m.HeadOff;
            var beam = HeavyVehicleParts.Beam(head, new Vector3(0f, 0f, 0.05f), Rotations.Euler(7f, side * 3f, 0f), 24f, 45f, 58f);
            Lamp(head, CarLightType.Main, m.HeadOn, beam, soft: false, intensity: 1f);

            var tail = body.Transform.Find("TailLight_" + s)!.SceneObject;
            tail.GetComponent<MeshRenderer>()!.SharedMaterial = m.RedOff;
            Lamp(tail, CarLightType.Main, m.TailOn, null, soft: true, intensity: 1f);

            // A row under the tail lamps: indicator outermost, then brake, then reversing lamp.
            var brake = RearLamp(body, shape, "BrakeLight_" + s, side, outer - 0.26f, outer - 0.06f, rowY, m.RedOff);
            Lamp(brake, CarLightType.Brake, m.BrakeOn, Glow(brake, new Color(1f, 0.05f, 0.02f), 1.6f, 4f), soft: true, intensity: 2f);
            var reverse = RearLamp(body, shape, "ReverseLight_" + s, side, outer - 0.38f, outer - 0.28f, rowY, m.ClearOff);
            Lamp(reverse, CarLightType.Reverse, m.ReverseOn, Glow(reverse, new Color(1f, 1f, 0.95f), 1.2f, 5f), soft: true, intensity: 2f);

            var turn = side < 0f ? CarLightType.TurnLeft : CarLightType.TurnRight;
            var rearTurn = RearLamp(body, shape, "TurnLight_R" + s, side, outer - 0.045f, outer + 0.025f, rowY, m.AmberOff);
            Lamp(rearTurn, turn, m.AmberOn, null, soft: false, intensity: 1f);

            // The front indicator wraps round the nose's corner beside the headlamp.
            var frontTurn = CarBodyBuilder.EndLamp(body, "TurnLight_F" + s, shape, side, noseHalf - 0.055f, noseHalf - 0.01f, l.Nose - 0.11f, 0.07f, front: true, m.AmberOff);
            Lamp(frontTurn, turn, m.AmberOn, null, soft: false, intensity: 1f);
        }

        return root.AddComponent<CarLighting>();
    }

    /// <summary>
    /// Sets up switching and breakage for one lamp. The renderer must already carry the unlit
    /// material, as only the lit one is passed on; light is null for a lamp that has no light
    /// source of its own.
    /// </summary>
    private static void Lamp(SceneObject obj, CarLightType type, Material on, SceneObject? light, bool soft, float intensity)
    {
        var lamp = obj.AddComponent<LightObject>();
        lamp.CarLightType = type;
        lamp.OnLightMaterial = on;
        lamp.LightGO = light;
        lamp.IsSoftSwitch = soft;
        lamp.Intensity = intensity;
        lamp.Health = 30f;
        // A single static material shared by the lamps of all cars, so it must not be altered for
        // one car.
        lamp.BrokenGlassMaterial = CarGlassBuilder.BrokenLamp;
        lamp.SoundShardsType = GlassShardsType.Easy;
    }

    // A small lamp on the tail, 7 cm high, lying on the body's curve.
    private static SceneObject RearLamp(SceneObject body, BodyShape shape, string name, float side, float inner, float outer, float y, Material off) =>
        CarBodyBuilder.EndLamp(body, name, shape, side, inner, outer, y, 0.07f, front: false, off);

    // A faint point light a little behind the car: the glow a lit lamp throws on the road.
    private static SceneObject Glow(SceneObject lamp, Color color, float intensity, float range)
    {
        var obj = lamp.CreateChild("Glow");
        obj.Transform.LocalPosition = new Vector3(0f, -0.1f, -0.4f);
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return obj;
    }

    private sealed class LampMaterials
    {
        public Material HeadOff { get; } = new("HeadLamp") { Color = new Color(0.8f, 0.82f, 0.8f), Smoothness = 0.9f };

        public Material HeadOn { get; } = new("HeadLamp lit") { Color = new Color(1f, 1f, 0.95f), EmissionColor = new Color(2.2f, 2.1f, 1.8f) };

        public Material RedOff { get; } = new("RedLamp") { Color = new Color(0.45f, 0.02f, 0.02f), Smoothness = 0.8f };

        public Material TailOn { get; } = new("TailLamp lit") { Color = new Color(0.7f, 0.05f, 0.03f), EmissionColor = new Color(0.7f, 0.03f, 0.01f) };

        public Material BrakeOn { get; } = new("BrakeLamp lit") { Color = new Color(0.9f, 0.1f, 0.05f), EmissionColor = new Color(1.3f, 0.06f, 0.02f) };

        public Material ClearOff { get; } = new("ReverseLamp") { Color = new Color(0.75f, 0.75f, 0.75f), Smoothness = 0.9f };

        public Material ReverseOn { get; } = new("ReverseLamp lit") { Color = Color.White, EmissionColor = new Color(1.1f, 1.1f, 1.05f) };

        public Material AmberOff { get; } = new("AmberLamp") { Color = new Color(0.6f, 0.33f, 0.04f), Smoothness = 0.8f };

        /// <summary>
        /// Scaling gives an emission of 1.8, 0.99, 0.09, which keeps the hue while red goes above
        /// 1.
        /// </summary>
        public Material AmberOn { get; } = new("AmberLamp lit") { Color = Amber, EmissionColor = Amber * 1.8f };
    }
}
