using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// The inside of a road car, seen from the cockpit view: dashboard with an instrument cluster whose speed and
/// rev needles work, a steering wheel the car turns with its steer angle, seats and a roof lining, and the
/// driver's eye point behind the wheel ("FirstPersonCamera"). Left-hand drive; all placed from the body lines.
/// </summary>
internal static class CockpitBuilder
{
    /// <summary>Driver's seat centre line, metres left of the car's centre.</summary>
    private const float DriverX = -0.36f;

    // The wheel sits this far behind the dashboard's rear face, the eye this far behind the wheel (which keeps the
    // B-pillar just out of the cockpit view's sides); the eye's height below the roof.
    private const float WheelToDash = 0.18f;
    private const float EyeToWheel = 0.48f;
    private const float EyeBelowRoof = 0.22f;

    private const float WheelRadius = 0.18f;
    private const float WheelTilt = 25f;

    /// <summary>Turn of the steering wheel at full steer angle, degrees (a bit over a turn each way).</summary>
    public const float SteerWheelMaxAngle = 400f;

    /// <summary>Speed at the speedometer's full scale: 260 km/h, in m/s.</summary>
    public const float SpeedometerFullScale = 260f / 3.6f;

    // Needles sweep clockwise from 7:30 to 4:30 as the driver sees them.
    private const float GaugeMinAngle = 45f;
    private const float GaugeMaxAngle = 315f;
    private const float GaugeRadius = 0.07f;

    /// <summary>Builds the cockpit under the car's "Body" and sets the car's eye point and steering-wheel model.</summary>
    public static void Build(SceneObject root, CarTuning t, float ground, VehicleController vehicle)
    {
        var l = BodyLines.For(t.Look.Shape, t, ground);
        var m = new Materials();
        var parent = root.Transform.Find("Body")?.SceneObject ?? root;
        var cockpit = parent.CreateChild("Cockpit");
        cockpit.Transform.LocalPosition = new Vector3(0f, l.Belt, 0f);

        float dashZ = l.ZA - 0.2f;
        float dashRear = dashZ - 0.17f;
        var wheelAt = new Vector3(DriverX, l.Belt - 0.01f, dashRear - WheelToDash);
        var eye = new Vector3(DriverX, l.Roof - EyeBelowRoof, wheelAt.Z - EyeToWheel);

        Shell(cockpit, l, BodyShape.For(t, ground).RoofHalf, dashZ, dashRear, eye.Z, m);
        var wheel = SteeringWheel(cockpit, wheelAt, m);
        if (vehicle is CarController car)
        {
            car.SteerWheel = wheel;
            car.SteerWheelMaxAngle = SteerWheelMaxAngle;
            Cluster(cockpit, new Vector3(DriverX, l.Belt + 0.15f, dashRear - 0.004f), m);
        }

        var firstPerson = root.CreateChild("FirstPersonCamera");
        // A little down, so the gauges and the bonnet are in sight.
        firstPerson.Transform.SetLocalPositionAndRotation(eye, Rotations.Euler(4f, 0f, 0f));
        vehicle.FirstPersonCameraPos = firstPerson;
    }

    // Dashboard with the cluster's hood, seats and roof lining: one mesh, given in car coordinates.
    private static void Shell(SceneObject cockpit, BodyLines l, float roofHalf, float dashZ, float dashRear, float eyeZ, Materials m)
    {
        var mb = new MeshBuilder();
        var origin = cockpit.Transform.LocalPosition;
        using (mb.WithTransform(Matrix4x4.CreateTranslation(-origin)))
        {
            Box(mb, new(2f * l.CabinHalf - 0.06f, 0.14f, 0.34f), new(0f, l.Belt + 0.05f, dashZ), 0.04f, 0);
            Box(mb, new(0.44f, 0.18f, 0.14f), new(DriverX, l.Belt + 0.15f, dashRear + 0.07f), 0.03f, 0);
            Box(mb, new(0.5f, 0.03f, 0.2f), new(DriverX, l.Belt + 0.245f, dashRear + 0.05f), 0.012f, 0);
            // The centre console, from the floor up to just under the dashboard's top.
            float consoleTop = l.Belt + 0.02f;
            Box(mb, new(0.26f, consoleTop - l.Sill, 0.5f), new(0f, (consoleTop + l.Sill) * 0.5f, dashRear - 0.1f), 0.03f, 1);

            // Seats low on the floor, the front backrests just behind the driver's eye, out of the cockpit view.
            float seatZ = eyeZ + 0.1f;
            float cushion = l.Sill + 0.2f;
            float back = MathF.Min(0.6f, l.Roof - cushion - 0.15f);
            int rows = l.Shape == CarShape.Coupe ? 1 : 2;
            for (int row = 0; row < rows; row++)
            {
                float z = seatZ - row * 0.85f;
                foreach (float x in row == 0 ? FrontSeats : RearBench)
                {
                    float width = row == 0 ? 0.46f : 2f * l.CabinHalf - 0.2f;
                    Box(mb, new(width, 0.12f, 0.46f), new(x, cushion, z), 0.04f, 1);
                    using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(-0.2f), Matrix4x4.CreateTranslation(x, cushion + back * 0.5f, z - 0.3f))))
                    {
                        mb.AddBox(new(width, back, 0.12f), 0.04f, 1);
                    }
                }
            }

            // The lining under the roof panel, seen from inside; no wider than the roof, so it never shows through the
            // side windows.
            float roofFront = l.ZB - 0.1f, roofRear = l.ZC + 0.1f;
            Box(mb, new(2f * (roofHalf + 0.03f), 0.02f, roofFront - roofRear), new(0f, l.Roof - 0.065f, (roofFront + roofRear) * 0.5f), 0f, 2);
        }

        cockpit.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Cockpit");
        cockpit.AddComponent<MeshRenderer>().SharedMaterials = [m.Dash, m.Seat, m.Lining];
    }

    // Rim, three spokes, hub and column in the wheel's plane (X right, Y up, column along +Z into the dashboard).
    private static SceneObject SteeringWheel(SceneObject cockpit, Vector3 at, Materials m)
    {
        var wheel = cockpit.CreateChild("SteeringWheel");
        wheel.Transform.SetLocalPositionAndRotation(at - cockpit.Transform.LocalPosition, Rotations.Euler(WheelTilt, 0f, 0f));
        var mb = new MeshBuilder();
        using (mb.WithTransform(Matrix4x4.CreateRotationX(MathF.PI / 2f)))
        {
            mb.AddLathe(Ring(WheelRadius, 0.017f, 10), 36, 0);
        }

        Box(mb, new(0.15f, 0.028f, 0.014f), new(-0.105f, -0.01f, 0.012f), 0.006f, 0);
        Box(mb, new(0.15f, 0.028f, 0.014f), new(0.105f, -0.01f, 0.012f), 0.006f, 0);
        Box(mb, new(0.028f, 0.14f, 0.014f), new(0f, -0.11f, 0.012f), 0.006f, 0);
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(0f, 0f, 0.02f))))
        {
            mb.AddCylinder(0.055f, 0.045f, 20, 1);
        }

        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(0f, 0f, 0.17f))))
        {
            mb.AddCylinder(0.03f, 0.26f, 12, 0);
        }

        // A marker at twelve o'clock shows how far the wheel is turned.
        Box(mb, new(0.03f, 0.04f, 0.04f), new(0f, WheelRadius, 0f), 0.008f, 2);
        wheel.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("SteeringWheel");
        wheel.AddComponent<MeshRenderer>().SharedMaterials = [m.Rim, m.Hub, m.Needle];
        return wheel;
    }

    // The instrument cluster facing the driver: a speedometer on the left, a rev counter on the right.
    private static void Cluster(SceneObject cockpit, Vector3 at, Materials m)
    {
        var cluster = cockpit.CreateChild("Dashboard");
        // Turned to face the driver: its +Z points back at the eye, so a growing angle turns a needle clockwise.
        cluster.Transform.SetLocalPositionAndRotation(at - cockpit.Transform.LocalPosition, Rotations.Euler(-8f, 180f, 0f));
        var mb = new MeshBuilder();
        var needles = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // In the cluster's frame +X is the driver's left.
            float x = i == 0 ? 0.085f : -0.085f;
            // A tick every 20 km/h up to 260; on the rev counter every eighth of the range.
            Dial(mb, new Vector3(x, 0f, 0f), i == 0 ? 14 : 9);
            var pivot = cluster.CreateChild(i == 0 ? "SpeedArrow" : "RPMArrow");
            pivot.Transform.LocalPosition = new Vector3(x, 0f, 0.012f);
            var needle = pivot.CreateChild("Needle");
            var nb = new MeshBuilder();
            Box(nb, new(0.009f, GaugeRadius * 0.85f, 0.004f), new(0f, -GaugeRadius * 0.4f, 0f), 0f, 0);
            using (nb.WithTransform(Matrix4x4.CreateRotationX(MathF.PI / 2f)))
            {
                nb.AddCylinder(0.009f, 0.006f, 12, 0);
            }

            needle.AddComponent<MeshFilter>().SharedMesh = nb.ToMesh("Needle");
            needle.AddComponent<MeshRenderer>().SharedMaterial = m.Needle;
            needles[i] = pivot.Transform;
        }

        cluster.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Cluster");
        cluster.AddComponent<MeshRenderer>().SharedMaterials = [m.Face, m.Tick];
        var dashboard = cluster.AddComponent<DashboardInsideCar>();
        dashboard.SpeedArrow = needles[0];
        dashboard.RPMArrow = needles[1];
        dashboard.MaxSpeed = SpeedometerFullScale;
        dashboard.MinSpeedAngle = GaugeMinAngle;
        dashboard.MaxSpeedAngle = GaugeMaxAngle;
        dashboard.MinRPMAngle = GaugeMinAngle;
        dashboard.MaxRPMAngle = GaugeMaxAngle;
    }

    // A dial face with ticks along the needle's sweep (0 degrees points down, growing angles go clockwise as seen).
    private static void Dial(MeshBuilder mb, Vector3 centre, int ticks)
    {
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(centre))))
        {
            mb.AddCylinder(GaugeRadius, 0.01f, 28, 0);
        }

        for (int i = 0; i < ticks; i++)
        {
            float a = float.DegreesToRadians(GaugeMinAngle + ((GaugeMaxAngle - GaugeMinAngle) * i / (ticks - 1)));
            var dir = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f);
            var rotation = Matrix4x4.CreateRotationZ(a);
            using (mb.WithTransform(PlainMath.Multiply(rotation, Matrix4x4.CreateTranslation(centre + (dir * GaugeRadius * 0.82f) + new Vector3(0f, 0f, 0.006f)))))
            {
                mb.AddBox(new(0.004f, GaugeRadius * 0.22f, 0.002f), 0f, 1);
            }
        }
    }

    // A circle around (radius, 0), walked counter-clockwise so the lathe's faces point out of the tube.
    private static Vector2[] Ring(float radius, float tube, int steps)
    {
        var p = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.Tau * i / steps;
            p[i] = new Vector2(radius + (tube * MathF.Cos(a)), tube * MathF.Sin(a));
        }

        return p;
    }

    private static void Box(MeshBuilder mb, Vector3 size, Vector3 centre, float bevel, int subMesh)
    {
        using (mb.WithTransform(Matrix4x4.CreateTranslation(centre)))
        {
            mb.AddBox(size, bevel, subMesh);
        }
    }

    private static readonly float[] FrontSeats = [DriverX, -DriverX];
    private static readonly float[] RearBench = [0f];

    private sealed class Materials
    {
        public Material Dash { get; } = new("Dash") { Color = new Color(0.07f, 0.07f, 0.08f), Smoothness = 0.15f };

        public Material Seat { get; } = new("Seat") { Color = new Color(0.16f, 0.15f, 0.14f), Smoothness = 0.05f };

        public Material Lining { get; } = new("Lining") { Color = new Color(0.7f, 0.68f, 0.64f), Smoothness = 0.05f };

        public Material Rim { get; } = new("SteeringRim") { Color = new Color(0.05f, 0.05f, 0.05f), Smoothness = 0.35f };

        public Material Hub { get; } = new("SteeringHub") { Color = new Color(0.3f, 0.3f, 0.32f), Metallic = 0.6f, Smoothness = 0.5f };

        public Material Face { get; } = new("GaugeFace") { Color = new Color(0.02f, 0.02f, 0.025f), Smoothness = 0.6f };

        // Lit from behind like a real cluster, so it reads in the cabin's shade.
        public Material Tick { get; } = new("GaugeTick") { Color = new Color(0.9f, 0.9f, 0.9f), EmissionColor = new Color(0.7f, 0.7f, 0.7f) };

        public Material Needle { get; } = new("GaugeNeedle") { Color = new Color(1f, 0.35f, 0.05f), EmissionColor = new Color(0.9f, 0.3f, 0.05f) };
    }
}
