using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// The menu panel: scene buttons, an optional in-game mode in which Escape shows and hides the panel (the cursor is
/// locked while it is hidden), a keyboard help text hidden on mobile, and the gamepad-assignment panel for split
/// screen, which this platform never shows.
/// </summary>
public partial class Menu : Behaviour
{
    public const string GamepadP1Key = "GamePadP1";
    public const string GamepadP2Key = "GamePadP2";

    /// <summary>The first entry of the gamepad dropdowns.</summary>
    public const string NoGamepad = "None";

    public List<ButtonScene> ButtonScenes = new();

    /// <summary>In-game mode: the panel starts hidden, Escape toggles it, the cursor is locked while it is hidden.</summary>
    public bool CanHideMainMenu;

    public SceneObject? MainParent;

    public SceneObject? SplitScreenParent;

    public Dropdown? GamepadPlayer1;

    public Dropdown? GamepadPlayer2;

    public SceneObject? HelpTextGO;

    /// <summary>The cursor lock applied while the in-game panel is hidden.</summary>
    public CursorLockMode CursorMode;

    private readonly List<(Button Button, Action Click)> bound = new();

    public int LastSelectedGamepadP1
    {
        get => Runtime!.Settings.GetInt(GamepadP1Key, 0);
        set => Runtime!.Settings.SetInt(GamepadP1Key, value);
    }

    public int LastSelectedGamepadP2
    {
        get => Runtime!.Settings.GetInt(GamepadP2Key, 0);
        set => Runtime!.Settings.SetInt(GamepadP2Key, value);
    }

    /// <summary>True while the panel is shown.</summary>
    public bool IsShown => MainParent is { IsDestroyed: false } p && p.ActiveSelf;

    private bool Mobile => GameSettings.IsMobilePlatform;

    public void OnChangeGamepadP1(int value) => OnChangeGamepad(value, true);

    public void OnChangeGamepadP2(int value) => OnChangeGamepad(value, false);

    /// <summary>Shows or hides the panel and frees or locks the cursor as Escape does (resume buttons call it).</summary>
    public void SetShown(bool show)
    {
        MainParent?.SetActive(show);
        if (!Mobile)
        {
            Runtime!.Application.CursorLockState = show ? CursorLockMode.None : CursorMode;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        MainParent?.SetActive(!CanHideMainMenu);
        if (!Mobile)
        {
            Runtime!.Application.CursorLockState = CanHideMainMenu ? CursorMode : CursorLockMode.None;
        }

        foreach (var entry in ButtonScenes)
        {
            if (entry.Btn is not { } button)
            {
                continue;
            }

            string scene = entry.Scene;
            Action click = () => LoadScene(scene);
            button.Click += click;
            bound.Add((button, click));
        }

        if (Runtime!.Application.IsMobilePlatform)
        {
            HelpTextGO?.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!(InputHelper.InputSupportSplitScreen && SoundHelper.SoundSupportSplitScreen))
        {
            SplitScreenParent?.SetActive(false);
            return;
        }

        SplitScreenParent?.SetActive(true);
        InputHelper.GetGamepadNames(out var names);
        var options = new List<string> { NoGamepad };
        options.AddRange(names);
        if (GamepadPlayer1 is not null)
        {
            GamepadPlayer1.ValueChanged += OnChangeGamepadP1;
            GamepadPlayer1.SetOptions(options);
            int last = LastSelectedGamepadP1;
            GamepadPlayer1.Value = last < options.Count ? last : 0;
        }

        if (GamepadPlayer2 is not null)
        {
            GamepadPlayer2.ValueChanged += OnChangeGamepadP2;
            GamepadPlayer2.SetOptions(options);
            int last = LastSelectedGamepadP2;
            GamepadPlayer2.Value = last < options.Count ? last : 0;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!CanHideMainMenu || !InputHelper.EscapeWasPresed)
        {
            return;
        }

        // With a single scene there is nothing to go to: the panel stays hidden.
        bool show = Runtime!.Scenes.BuildList.Count >= 2 && !(MainParent?.ActiveSelf ?? false);
        SetShown(show);
    }

    protected override void OnDestroy()
    {
        foreach (var (button, click) in bound)
        {
            button.Click -= click;
        }

        bound.Clear();
        if (GamepadPlayer1 is not null)
        {
            GamepadPlayer1.ValueChanged -= OnChangeGamepadP1;
        }

        if (GamepadPlayer2 is not null)
        {
            GamepadPlayer2.ValueChanged -= OnChangeGamepadP2;
        }

        base.OnDestroy();
    }

    private void OnChangeGamepad(int value, bool first)
    {
        if (first)
        {
            LastSelectedGamepadP1 = value;
            CarControllerInput.GamepadP1no = value;
        }
        else
        {
            LastSelectedGamepadP2 = value;
            CarControllerInput.GamepadP2no = value;
        }

        // One pad drives one player: the other dropdown lets go of it (its own handler then runs).
        var other = first ? GamepadPlayer2 : GamepadPlayer1;
        if (value != 0 && other is not null && other.Value == value)
        {
            other.Value = 0;
        }
    }

    private void LoadScene(string scene)
    {
        try
        {
            Runtime!.Scenes.Load(scene);
        }
        catch (SceneNotFoundException ex)
        {
            Log.Error(ex.Message);
        }
    }
}
