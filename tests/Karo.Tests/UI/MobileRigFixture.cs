/*
 * Builds the scene, car and rig that the touch tests share, and exposes the parts they read. The
 * order in the constructor matters: the runtime first, then the stored scheme, the car, the rig
 * bound to it, and one frame before the overlay and input are fetched.
 */
using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Tests.Player;

namespace Karo.Tests.UI;

/// <summary>A mobile runtime on a 1920×1080 screen (one canvas unit per pixel) with the mobile rig bound to a floating car, driven by fingers.</summary>
internal sealed class MobileRigFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public MobileRigFixture(int storedScheme = 0, bool mobile = true, bool enter = false)
    {
        Runtime = PlayerFixture.Create(out var log, new List<string>(), mobile: mobile, input: Device);
        Log = log;
        // Written before the rig is instantiated, so the overlay finds this index when it starts
        // up.
        Runtime.Settings.SetInt(MobileUI.MobileControlsIndexKey, storedScheme);
        Runtime.Scenes.LoadBuilt("Mobile", _ => { });
        Car = PlayerFixture.Car("Car");
        Rig = SceneObject.Instantiate(PlayerRigs.CreateTemplate(mobile: true)).GetComponent<PlayerController>()!;
        if (enter)
        {
            Rig.EnterInCar(Car);
        }
        else
        {
            Rig.Initialize(Car);
        }

        Step();
        // Inactive objects are included because off the mobile platform the overlay has switched
        // itself off by now.
        Overlay = Rig.GetComponentInChildren<MobileUI>(includeInactive: true)!;
        Input = (CarControllerInput)Rig.InitializeObjects[0];
    }

    /// <summary>
    /// The initializer runs before the constructor body, which already passes the device to the
    /// runtime.
    /// </summary>
    public ScriptedInputDevice Device { get; } = new() { ScreenSize = new Vector2(1920, 1080), Acceleration = new Vector3(0f, 0f, -1f) };

    public Runtime Runtime { get; }

    public CaptureLogSink Log { get; }

    public CarController Car { get; }

    public PlayerController Rig { get; }

    public MobileUI Overlay { get; }

    public CarControllerInput Input { get; }

    /// <summary>
    /// Single throws unless exactly one scheme is of the type asked for.
    /// </summary>
    public T Scheme<T>()
        where T : BaseControls => Overlay.AllControls.OfType<T>().Single();

    public void Step(int frames = 1) => Runtime.StepFrames(frames, Frame);

    public static Vector2 At(Selectable control) => control.ScreenCenter;

    public void Dispose() => Runtime.Dispose();
}
