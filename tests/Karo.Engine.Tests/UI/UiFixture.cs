using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>A headless runtime with scripted input, a screen canvas at 1920×1080 reference and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Input.ScreenSize = new Vector2(width, height);
        Runtime = TestRuntime.Create(out var log, Input);
        Log = log;
        Events = UiFactory.CreateEventSystem();
        Canvas = UiFactory.CreateCanvas("Canvas");
        Step();
    }

    public ScriptedInputDevice Input { get; } = new();

    public CaptureLogSink Log { get; }

    public Runtime Runtime { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public RectTransform Root => Canvas.RectTransform;

    public UiSystem Ui => Runtime.UI;

    public void Step(int frames = 1) => Runtime.StepFrames(frames, 1f / 60f);

    /// <summary>A button at the bottom-left-anchored position (canvas units) with an event recorder.</summary>
    public (Button Button, EventLog Log) AddButton(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var button = UiFactory.CreateButton(name, parent ?? Root, "", UiColors.White);
        ((RectTransform)button.Transform).Place(Vector2.Zero, Vector2.Zero, position, size);
        var log = button.SceneObject.AddComponent<EventLog>();
        return (button, log);
    }

    /// <summary>Screen pixels of a canvas point (canvas units from the bottom left).</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        float s = Canvas.ScaleFactor;
        return new Vector2(canvasPoint.X * s, Input.ScreenSize.Y - canvasPoint.Y * s);
    }

    public void Click(Vector2 screen)
    {
        Input.MoveMouse(screen);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
