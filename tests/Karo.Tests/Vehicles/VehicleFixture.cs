using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

/// <summary>Runtimes with settings, and small vehicles built in code.</summary>
internal static class VehicleFixture
{
    /// <summary>A test runtime with a settings resource, so no "missing settings" noise reaches the log.</summary>
    public static Runtime Create(out CaptureLogSink log, MeasurementSystem units = MeasurementSystem.KM, int aiLayer = 9)
    {
        var rt = TestRuntime.Create(out log);
        var settings = Karo.Settings.CreateDefault();
        settings.GameSettings!.EnumMeasurementSystem = units;
        settings.GameSettings.LayerForAiDetection = new Layer(aiLayer);
        settings.ResourcesSettings!.DefaultGroundDetection = SurfaceConfigs.CreateDefaultGroundDetectionTemplate();
        rt.Resources.Register(B.ResourceName, settings);
        return rt;
    }

    /// <summary>A floating box "vehicle" (no gravity, no wheels) with a body mesh of <paramref name="size"/> and a tiny one beside it.</summary>
    public static VehicleController FloatingBox(Vector3 size, Vector3 position = default)
    {
        var root = new SceneObject("Box car");
        root.SetActive(false);
        root.Transform.Position = position;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = size;
        AddMesh(root, "Badge", new Vector3(0.1f), new Vector3(0f, 0f, size.Z * 0.5f));
        AddMesh(root, "Body", size, Vector3.Zero);
        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, -0.2f, 0.1f);
        var vehicle = root.AddComponent<VehicleController>();
        vehicle.COM = com;
        root.SetActive(true);
        return vehicle;
    }

    /// <summary>
    /// A wheel under <paramref name="vehicle"/> with a model (one tyre child) and the collider's defaults;
    /// <paramref name="setup"/> runs before the wheel's creation.
    /// </summary>
    public static Wheel AddWheel(VehicleController vehicle, Vector3 localPosition, Action<Wheel>? setup = null)
    {
        var obj = vehicle.SceneObject.CreateChild("Wheel");
        obj.SetActive(false);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<WheelCollider>();
        var view = obj.CreateChild("View");
        view.CreateChild("Tyre");
        var wheel = obj.AddComponent<Wheel>();
        wheel.WheelView = view;
        setup?.Invoke(wheel);
        obj.SetActive(true);
        return wheel;
    }

    public static MeshRenderer AddMesh(SceneObject parent, string name, Vector3 size, Vector3 localPosition)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = localPosition;
        var mb = new MeshBuilder();
        mb.AddBox(size);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name);
        return renderer;
    }

    public static CarTuning Sedan => CarTuningLoader.LoadCar("sedan");

    /// <summary>A flat asphalt slab with its top at y = 0 and a ground detection with the shipped surfaces.</summary>
    public static void FlatGround(float size = 200f)
    {
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection"));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
    }

    /// <summary>The sedan resting on its wheels (placed at rest height) on flat ground.</summary>
    public static VehicleController RestingSedan(out CarTuning tuning, Vector3 at = default)
    {
        tuning = Sedan;
        FlatGround();
        return RoadCarBuilder.Build(tuning, at + new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
    }
}
