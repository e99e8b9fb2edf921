using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.UI;

/// <summary>A panel of extra buttons that slides in and out vertically; whether it is open is remembered under "ButtonsPanelIsOpen".</summary>
public class MobileButtonsPanel : Behaviour
{
    /// <summary>Stored 1 while the panel is open, 0 when closed.</summary>
    public const string ButtonsPanelIsOpenKey = "ButtonsPanelIsOpen";

    /// <summary>Anchored y of the closed panel.</summary>
    public float CloseY;

    /// <summary>Anchored y of the open panel.</summary>
    public float OpenY;

    /// <summary>Slide speed, UI units per second.</summary>
    public float OpenCloseSpeed = 1000f;

    /// <summary>Shown while the panel is closed.</summary>
    public Button? OpenButton;

    /// <summary>Shown while the panel is open.</summary>
    public Button? CloseButton;

    /// <summary>The panel's own rectangle, found at start.</summary>
    public RectTransform? RectTR;

    /// <summary>Anchored y the panel slides to.</summary>
    public float TargetY;

    /// <summary>Read from and written to the settings store.</summary>
    public bool ButtonsPanelIsOpen
    {
        get => Runtime!.Settings.GetInt(ButtonsPanelIsOpenKey, 0) == 1;
        set => Runtime!.Settings.SetInt(ButtonsPanelIsOpenKey, value ? 1 : 0);
    }

    protected override void OnStart()
    {
        base.OnStart();
        OpenButton?.SceneObject.SetActive(true);
        CloseButton?.SceneObject.SetActive(false);
        RectTR = Transform as RectTransform;
        RectTR?.SetAnchoredY(CloseY);

        // A closed start rests where it is placed rather than sliding to an unset target.
        TargetY = CloseY;
        if (OpenButton is not null)
        {
            OpenButton.Click += Open;
        }

        if (CloseButton is not null)
        {
            CloseButton.Click += Close;
        }

        if (ButtonsPanelIsOpen)
        {
            TargetY = OpenY;
            OpenButton?.SceneObject.SetActive(false);
            CloseButton?.SceneObject.SetActive(true);
            RectTR?.SetAnchoredY(OpenY);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (RectTR is null)
        {
            return;
        }

        float y = RectTR.AnchoredPosition.Y;
        if (y != TargetY)
        {
            RectTR.SetAnchoredY(Mathf.MoveTowards(y, TargetY, OpenCloseSpeed * Time.DeltaTime));
        }
    }

    private void Open()
    {
        TargetY = OpenY;
        OpenButton?.SceneObject.SetActive(false);
        CloseButton?.SceneObject.SetActive(true);
        ButtonsPanelIsOpen = true;
    }

    private void Close()
    {
        TargetY = CloseY;
        OpenButton?.SceneObject.SetActive(true);
        CloseButton?.SceneObject.SetActive(false);
        ButtonsPanelIsOpen = false;
    }
}
