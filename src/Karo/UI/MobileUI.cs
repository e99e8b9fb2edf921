using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// The touch overlay of the mobile rig: interchangeable control schemes (the chosen one remembered under
/// "MobileControlsIndex") and the command buttons, all writing into the player's car input. Off the mobile
/// platform it hides itself.
/// </summary>
public class MobileUI : Behaviour
{
    /// <summary>Stored index of the chosen scheme.</summary>
    public const string MobileControlsIndexKey = "MobileControlsIndex";

    public CarControllerInput? UserInput;

    /// <summary>The player; found among the ancestors at start when not linked.</summary>
    public PlayerController? PlayerController;

    /// <summary>Shows the name of the active scheme.</summary>
    public Text? CurrentControlText;

    /// <summary>The schemes, in selection order.</summary>
    public List<BaseControls> AllControls = new();

    public Button? NextGearBtn;
    public Button? PrevGearBtn;
    public Button? SwitchLightsBtn;
    public Button? SwitchLeftTurnSignalBtn;
    public Button? SwitchRightTurnSignalBtn;
    public Button? SwitchAlarmBtn;
    public Button? ConnectTrailerBtn;
    public Button? ResetCarBtn;
    public Button? ChangeViewBtn;
    public Button? RestoreCarBtn;
    public Button? RestartSceneBtn;
    public Button? SetNextCarBtn;
    public Button? ExitFromCar;

    /// <summary>Index of the active scheme in <see cref="AllControls"/>.</summary>
    public int SelectedIndex;

    /// <summary>Cycles the schemes.</summary>
    public Button? SelectNextControl;

    /// <summary>Activates the scheme at <paramref name="index"/> and hides the others; an index outside the list shows none.</summary>
    public void SelectControl(int index)
    {
        for (int i = 0; i < AllControls.Count; i++)
        {
            if (IsAlive(AllControls[i]))
            {
                AllControls[i].SceneObject.SetActive(i == index);
            }
        }

        foreach (var scheme in AllControls)
        {
            if (IsAlive(scheme) && scheme.SceneObject.ActiveSelf && CurrentControlText is not null)
            {
                CurrentControlText.Content = scheme.SceneObject.Name;
            }
        }
    }

    /// <summary>The next scheme, wrapping to the first after the last, stored.</summary>
    public void OnSelectNextControl()
    {
        SelectedIndex = MathExtentions.Repeat(SelectedIndex + 1, 0, AllControls.Count - 1);
        Runtime!.Settings.SetInt(MobileControlsIndexKey, SelectedIndex);
        SelectControl(SelectedIndex);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        bool mobile = GameSettings.IsMobilePlatform;
        SceneObject.SetActive(mobile);
        if (!mobile)
        {
            return;
        }

        foreach (var scheme in AllControls)
        {
            if (IsAlive(scheme))
            {
                scheme.Init(UserInput);
            }
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!IsAlive(PlayerController))
        {
            PlayerController = GetComponentInParent<PlayerController>(includeInactive: true);
        }

        if (SelectNextControl is not null)
        {
            SelectNextControl.Click += OnSelectNextControl;
        }

        SelectedIndex = Runtime!.Settings.GetInt(MobileControlsIndexKey, 0);
        SelectControl(SelectedIndex);

        Bind(NextGearBtn, () => UserInput?.NextGear());
        Bind(PrevGearBtn, () => UserInput?.PrevGear());
        Bind(SwitchLightsBtn, () => UserInput?.SwitchLights());
        Bind(SwitchLeftTurnSignalBtn, () => UserInput?.SwitchLeftTurnSignal());
        Bind(SwitchRightTurnSignalBtn, () => UserInput?.SwitchRightTurnSignal());
        Bind(SwitchAlarmBtn, () => UserInput?.SwitchAlarm());
        Bind(ConnectTrailerBtn, () => UserInput?.ConnectTrailer());
        Bind(ResetCarBtn, () => UserInput?.ResetCar());
        Bind(ChangeViewBtn, () => UserInput?.ChangeView());
        Bind(RestoreCarBtn, () => UserInput?.RestoreCar());
        Bind(RestartSceneBtn, () => GameController.Instance?.RestartScene());
        Bind(SetNextCarBtn, () => GameController.Instance?.SetNextCar());

        if (ExitFromCar is not null)
        {
            var player = PlayerController;
            bool canExit = IsAlive(player) && player!.CanExitFromCar;
            ExitFromCar.SceneObject.SetActive(canExit);
            if (canExit)
            {
                ExitFromCar.Click += player!.ExitFromCar;
            }
        }
    }

    private static void Bind(Button? button, Action command)
    {
        if (button is not null)
        {
            button.Click += command;
        }
    }
}
