using System.Numerics;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// The pause menu of a scene, carried by the player rig or put into a scene without one: Escape shows it (the game
/// stops, the engine, tyre and ambience sounds fall silent, the cursor is freed) and hides it again (the cursor goes
/// back to the scene's mouse look, the read-outs drawn over the game vanish while it shows: HUDs, tables, touch controls);
/// it offers resume, restart, the options and controls, and the way back to the main menu. It builds itself when the rig
/// or scene is created; a rig out of its car hides, and its menu with it.
/// </summary>
public sealed class InGameMenu : Behaviour
{
    private Menu? menu;
    private OptionsPage? options;
    private Canvas? canvas;
    private readonly List<Canvas> hidden = new();
    private bool paused;
    private float timeScale = 1f;
    private readonly PadButtonEdge start = new(GamepadButton.Start);

    /// <summary>Puts the pause menu, the view options and the choice of input bindings on a rig template.</summary>
    public static void AddTo(SceneObject rig)
    {
        rig.CreateChild("BindingsMode").AddComponent<BindingsMode>();
        AddPauseTo(rig);
        rig.CreateChild("ViewComfort").AddComponent<ViewComfort>();
    }

    /// <summary>
    /// The pause menu alone at the root of <paramref name="scene"/>, for a scene without a player rig.
    /// <paramref name="mouseLook"/> says whether the scene looks with the mouse, which has the cursor locked while the
    /// game runs; a scene only watched keeps it free.
    /// </summary>
    public static InGameMenu AddPauseTo(Scene scene, bool mouseLook = true) => AddPause(new SceneObject("PauseMenu", scene), mouseLook);

    /// <summary>The pause menu alone under <paramref name="parent"/>, for a walker without a player rig.</summary>
    public static InGameMenu AddPauseTo(SceneObject parent, bool mouseLook = true) => AddPause(parent.CreateChild("PauseMenu"), mouseLook);

    private static InGameMenu AddPause(SceneObject holder, bool mouseLook)
    {
        // Built inactive, so the menu knows the cursor it gives back before it builds itself.
        holder.SetActive(false);
        var pause = holder.AddComponent<InGameMenu>();
        pause.MouseLook = mouseLook;
        holder.SetActive(true);
        return pause;
    }

    /// <summary>The scene looks with the mouse: the cursor is locked while the game runs (a scene only watched keeps it free).</summary>
    public bool MouseLook = true;

    public bool IsPaused => paused;

    public void Resume() => menu?.SetShown(false);

    /// <summary>Shows the menu and pauses, as Escape does.</summary>
    public void Pause() => menu?.SetShown(true);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Runtime!.UI.EventSystem is null)
        {
            UiFactory.CreateEventSystem();
        }

        // A drive runs at the stored options (the frame cap among them), however it was started.
        PlayerOptions.Apply(Runtime);

        var canvasObject = SceneObject.CreateWith<RectTransform>("PauseCanvas", Transform);
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var root = (RectTransform)canvasObject.Transform;
        var shade = UiFactory.CreateImage("Paused", root, new Vector4(0f, 0f, 0f, 0.6f));
        shade.RectTransform.Stretch();
        var box = UiFactory.CreateImage("Box", shade.Transform, FrontendKit.Panel.WithAlpha(1f)).RectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 640));
        FrontendKit.Label(box, "Heading", "Paused", 56f, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(500, 70)).Font = Font.Bold;

        var size = new Vector2(440, 76);
        var centre = new Vector2(0.5f, 1f);
        var resume = FrontendKit.Button(box, "Resume", centre, new Vector2(0, -170), size, accent: true);
        resume.Click += Resume;
        FrontendKit.Button(box, "Restart", centre, new Vector2(0, -260), size).Click += Restart;
        FrontendKit.Button(box, "Options", centre, new Vector2(0, -350), size).Click += () => options?.Open();
        FrontendKit.Button(box, "Main menu", centre, new Vector2(0, -440), size).Click += () => Leave(FrontendScreens.MainMenu);
        FrontendKit.Label(box, "Hint", "Escape: back to the game", 24f, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(500, 34)).Color = FrontendKit.Soft;
        options = OptionsPage.Build(root);

        var holder = SceneObject.CreateChild("Menu");
        holder.SetActive(false);
        menu = holder.AddComponent<Menu>();
        menu.CanHideMainMenu = true;
        menu.MainParent = shade.SceneObject;
        menu.CursorMode = MouseLook ? CursorLockMode.Locked : CursorLockMode.None;
        holder.SetActive(true);
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (menu is null)
        {
            return;
        }

        // While the options are open Escape is theirs; the menu listens again from the next frame.
        bool optionsOpen = options?.IsOpen ?? false;
        menu.Enabled = !optionsOpen;

        // The pad's Start button does what Escape does.
        if (start.Down(Runtime!.Input) && !optionsOpen && Runtime.Scenes.BuildList.Count >= 2)
        {
            menu.SetShown(!menu.IsShown);
        }

        bool shown = menu.IsShown;
        if (shown != paused)
        {
            SetPaused(shown);
            if (shown && menu.MainParent is { } panel)
            {
                OptionsPage.Select(panel);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (paused)
        {
            SetPaused(false);
        }

        base.OnDestroy();
    }

    private void SetPaused(bool pause)
    {
        var rt = Runtime!;
        paused = pause;
        rt.Application.IsPaused = pause;
        if (pause)
        {
            timeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = timeScale;
        }

        PlayerOptions.SetPaused(rt, pause);
        ShowReadouts(!pause);
    }

    // Every screen-space layer but this menu's, and the immediate labels (a race table), go while the game is paused.
    private void ShowReadouts(bool show)
    {
        var rt = Runtime!;
        rt.UI.Gui.Hidden = !show;
        if (show)
        {
            foreach (var c in hidden)
            {
                if (IsAlive(c))
                {
                    c.Enabled = true;
                }
            }

            hidden.Clear();
            return;
        }

        foreach (var c in rt.FindObjectsOfType<Canvas>())
        {
            if (c.Enabled && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay && (c.IsRootCanvas || c.OverrideSorting)
                && canvas is not null && !c.Transform.IsChildOf(canvas.Transform))
            {
                c.Enabled = false;
                hidden.Add(c);
            }
        }
    }

    private void Restart()
    {
        SetPaused(false);
        if (GameController.Instance is { } game && IsAlive(game))
        {
            game.RestartScene();
        }
        else
        {
            Runtime!.Scenes.Reload();
        }
    }

    private void Leave(string scene)
    {
        SetPaused(false);
        Runtime!.Application.CursorLockState = CursorLockMode.None;
        Runtime.Scenes.Load(scene);
    }
}
