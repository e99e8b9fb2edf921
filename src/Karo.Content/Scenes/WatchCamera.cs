using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>
/// The camera of a watched AI scene: it follows one of the cars from behind, and the change-view control moves it on
/// to the next car and, after the last, to the scene's overview (the camera's place when the scene starts).
/// </summary>
public sealed class WatchCamera : Behaviour
{
    /// <summary>The cars to follow, in the order the change-view control visits them.</summary>
    public Transform[] Targets = [];

    /// <summary>The input map's button that moves the view on.</summary>
    public string ChangeViewButton = "ChangeView";

    private DemoFollowCamera? follow;
    private System.Numerics.Vector3 overviewPosition;
    private System.Numerics.Quaternion overviewRotation;

    /// <summary>The followed car's place in <see cref="Targets"/>; the overview is the place after the last.</summary>
    public int Current { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        overviewPosition = Transform.Position;
        overviewRotation = Transform.Rotation;
        follow = GetComponent<DemoFollowCamera>() ?? AddComponent<DemoFollowCamera>();
        Show(0);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Runtime!.Application.IsPaused || Runtime.Input.AxisMap?.HasAxis(ChangeViewButton) != true)
        {
            return;
        }

        if (Engine.Input.GetButtonDown(ChangeViewButton))
        {
            Show((Current + 1) % (Targets.Length + 1));
        }
    }

    private void Show(int index)
    {
        Current = index;
        if (follow is null)
        {
            return;
        }

        bool overview = index >= Targets.Length || !IsAlive(Targets[index]);
        follow.Enabled = !overview;
        if (overview)
        {
            Transform.SetPositionAndRotation(overviewPosition, overviewRotation);
            return;
        }

        follow.Target = Targets[index];
    }
}
