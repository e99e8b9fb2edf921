using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>The controls page: rebinding, dead zones and sensitivity, live axis values.</summary>
public sealed class ControlsPage : Behaviour
{
    private SceneObject? panel;

    public bool IsOpen => panel is { IsDestroyed: false } p && p.ActiveSelf;

    /// <summary>True while a binding is being captured or a question is asked: Escape belongs to it.</summary>
    public bool IsBusy { get; private set; }

    public static ControlsPage Build(Transform canvas)
    {
        var obj = SceneObject.CreateWith<RectTransform>("ControlsPage", canvas);
        ((RectTransform)obj.Transform).Stretch();
        return obj.AddComponent<ControlsPage>();
    }

    public void Open()
    {
        panel?.SetActive(true);
        panel?.Transform.SetAsLastSibling();
        Transform.SetAsLastSibling();
        if (panel is not null)
        {
            OptionsPage.Select(panel);
        }
    }

    public void Close() => panel?.SetActive(false);

    protected override void OnCreate()
    {
        base.OnCreate();
        var blocker = UiFactory.CreateImage("Controls", (RectTransform)Transform, new Vector4(0f, 0f, 0f, 0.85f));
        blocker.RectTransform.Stretch();
        panel = blocker.SceneObject;
        FrontendKit.Button(blocker.Transform, "Back", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(300, 64)).Click += Close;
        panel.SetActive(false);
    }
}
