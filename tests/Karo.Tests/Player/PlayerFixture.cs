using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Player;

/// <summary>Runtimes with player rig templates, small cars with a sound component, and a recording rig part.</summary>
internal static class PlayerFixture
{
    /// <summary>
    /// A runtime whose settings hold a desktop and a mobile rig, each with one <see cref="Probe"/> listed, both
    /// writing to <paramref name="journal"/>.
    /// </summary>
    public static Runtime Create(out CaptureLogSink log, List<string> journal, bool mobile = false, bool rigs = true, IInputDevice? input = null)
    {
        var rt = TestRuntime.Create(out log, input, mobile: mobile);
        var settings = Karo.Settings.CreateDefault();
        settings.ResourcesSettings!.DefaultGroundDetection = SurfaceConfigs.CreateDefaultGroundDetectionTemplate();
        if (rigs)
        {
            settings.ResourcesSettings.PlayerControllerTemplate = Rig("DesktopRig", journal);
            settings.ResourcesSettings.PlayerControllerTemplate_ForMobile = Rig("MobileRig", journal);
        }

        rt.Resources.Register(B.ResourceName, settings);
        return rt;
    }

    /// <summary>A rig template: a player controller with one probe below it, listed.</summary>
    public static PlayerController Rig(string name, List<string> journal)
    {
        var root = SceneObject.CreateTemplate(name);
        var rig = root.AddComponent<PlayerController>();
        var probe = root.CreateChild("Probe").AddComponent<Probe>();
        probe.Journal = new Journal(journal);
        rig.InitializeObjects.Add(probe);
        return rig;
    }

    /// <summary>A floating car with its engine running and a sound component on a child, in the active scene (or a template).</summary>
    public static CarController Car(string name, Vector3 position = default, bool template = false) =>
        Car<CarController>(name, position, template);

    /// <summary>The same car with a <typeparamref name="T"/> as its controller, tuned by <paramref name="setup"/> before it wakes.</summary>
    public static T Car<T>(string name, Vector3 position = default, bool template = false, Action<T>? setup = null)
        where T : CarController, new()
    {
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        var rb = root.AddComponent<Karo.Engine.Physics.RigidBody>();
        rb.UseGravity = false;
        VehicleFixture.AddMesh(root, "Body", new Vector3(1.8f, 1.4f, 4f), Vector3.Zero);
        var com = root.CreateChild("COM");
        root.CreateChild("Sound").AddComponent<VehicleSFX>();
        var car = root.AddComponent<T>();
        car.COM = com;
        car.StartEngineInAwake = true;
        car.StartEngineDellay = 0f;
        setup?.Invoke(car);
        root.SetActive(true);
        return car;
    }

    public static bool HasListener(VehicleController vehicle) =>
        vehicle.SceneObject.GetComponent<AudioListener>() is { IsDestroyed: false } listener && listener.Enabled;

    /// <summary>
    /// Runs <paramref name="work"/> in the frame hook of the next frame, as a key or button does, so what it
    /// destroys waits for the end of that frame; then one more frame.
    /// </summary>
    public static void InFrame(Runtime rt, Action work)
    {
        TestRuntime.Add<FrameWork>("Frame work", w => w.Work = work);
        rt.StepFixed(2);
    }

    /// <summary>Runs its work once, in its first frame hook, and goes.</summary>
    public sealed class FrameWork : Behaviour
    {
        public Action? Work;

        protected override void OnFrame()
        {
            base.OnFrame();
            var work = Work;
            Work = null;
            work?.Invoke();
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Shared by a template and its copies (assets are not copied, unlike lists and events).</summary>
    public sealed class Journal(List<string> lines) : Asset
    {
        public List<string> Lines { get; } = lines;
    }

    /// <summary>A rig part that writes what happens to it, and what the rig and car look like then.</summary>
    public sealed class Probe : InitializePlayer
    {
        public Journal? Journal;

        public override bool Initialize(VehicleController? vehicle)
        {
            bool bound = base.Initialize(vehicle);
            Journal?.Lines.Add($"probe bound to {vehicle?.Name ?? "none"} (marked {vehicle?.IsPlayerVehicle}, listener {vehicle is not null && HasListener(vehicle)})");
            return bound;
        }

        public override void Uninitialize()
        {
            string car = Vehicle?.Name ?? "none";
            base.Uninitialize();
            var rig = GetComponentInParent<PlayerController>(includeInactive: true);
            Journal?.Lines.Add($"probe unbound from {car} (rig active {rig?.SceneObject.ActiveSelf})");
        }
    }
}
