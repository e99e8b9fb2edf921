/*
 * Builds the main menu in two halves on one stretched panel: scene cards from the left, a column
 * of buttons and switches on the right. Build creates the Menu component on an inactive object,
 * lets Cards fill its ButtonScenes and Column supply the help text, and only then activates it.
 * Cards open their scenes through that Menu, while the column's entries act through their own
 * Click or Submitted handlers. Keep new Menu settings before the activation.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// The main menu: a card with a picture for every scene of the build list that has a menu title, an online race
/// (the search screens), a countdown demo, the quality and frame-cap switches, the options, the web page and quit.
/// </summary>
public sealed class FrontendMainMenuScene : IContentScene
{
    public const string HelpText = "Mouse, arrow keys or gamepad to choose, Enter or A to select. In a scene: Escape pauses.";

    private static readonly Vector2 CardSize = new(380, 236);
    private static readonly Vector2 PictureSize = new(364, 176);

    public string Name => FrontendScreens.MainMenu;

    public int Order => FrontendScreens.OrderAt(FrontendScreens.MainMenuIndex);

    /// <summary>The scenes with a menu button, in build-list order: (scene name, button title).</summary>
    public static List<(string Scene, string Title)> MenuScenes(Runtime runtime)
    {
        // Keyed by exact, case-sensitive scene name. Two titled scenes with the same name would
        // make ToDictionary throw.
        var titles = GameContent.AllScenes.Where(s => s.MenuTitle is not null).ToDictionary(s => s.Name, s => s.MenuTitle!, StringComparer.Ordinal);
        var list = new List<(string, string)>();
        // Walking the build list, not the titles, gives the order and drops titled scenes that are
        // not in the list.
        foreach (var def in runtime.Scenes.BuildList)
        {
            if (titles.TryGetValue(def.Name, out var title))
            {
                list.Add((def.Name, title));
            }
        }

        return list;
    }

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "MenuCanvas");
        var panel = UiFactory.CreateRect("MainPanel", root).Stretch();
        var title = FrontendKit.Label(panel, "Title", "KARO", 84f, new Vector2(0f, 1f), new Vector2(80, -30), new Vector2(400, 100), TextAnchor.MiddleLeft);
        title.Font = Font.Bold;
        FrontendKit.Label(panel, "Choose", "Choose a drive", 34f, new Vector2(0f, 1f), new Vector2(84, -124), new Vector2(500, 50), TextAnchor.MiddleLeft).Color = FrontendKit.Soft;

        var menu = new SceneObject("Menu", scene);
        // Inactive while it is set up, so the component has its parent, cursor mode, cards and
        // help text before it starts running.
        menu.SetActive(false);
        var component = menu.AddComponent<Menu>();
        component.MainParent = panel.SceneObject;
        component.CursorMode = CursorLockMode.None;
        var first = Cards(scene, panel, component);
        Column(scene, panel, out var help);
        component.HelpTextGO = help;
        menu.SetActive(true);

        // The frame rate is F6's, as in every scene.
        if (first is not null && scene.Runtime.FindObjectOfType<EventSystem>(true) is { } events)
        {
            // Gives keyboard and gamepad a starting point on the first card. With no cards there
            // is nothing to select and this is skipped.
            events.FirstSelected = first.SceneObject;
        }
    }

    /// <summary>
    /// Adds one card per menu scene and registers each with the menu. Returns the first card, or
    /// null when the list is empty.
    /// </summary>
    private static Button? Cards(Scene scene, RectTransform panel, Menu menu)
    {
        var runtime = scene.Runtime;
        Button? first = null;
        var scenes = MenuScenes(runtime);
        for (int i = 0; i < scenes.Count; i++)
        {
            var (name, title) = scenes[i];
            // Three cards to a row, filled left to right. Card 4 gets column 1, row 1, so x = 80 +
            // 408 = 488 and y = -190 - 260 = -450 from the top left corner.
            int col = i % 3, row = i / 3;
            // The button's own label stays empty because the title is a separate text below the
            // picture.
            var card = UiFactory.CreateButton<Button>("Card " + name, panel, "", FrontendKit.Panel);
            ((RectTransform)card.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(80 + col * (CardSize.X + 28), -190 - row * (CardSize.Y + 24)), CardSize);
            // An inset of 8 on three sides: 380 - 16 = 364 wide. The picture ends 184 down,
            // leaving 52 of the 236 for the title, which is 46 high and 6 above the bottom edge.
            var picture = UiFactory.CreateRect("Picture", card.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8, -8), PictureSize);
            ScenePreview.Build(picture, name, PictureSize);
            var label = UiFactory.CreateText("Title", card.Transform, title, 32f);
            label.Font = Font.Bold;
            label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(CardSize.X - 16, 46));
            // The race is set up first: car, laps, field.
            string target = name == Race.RaceRecords.Circuit ? FrontendScreens.RaceSetup : name;
            // The menu gets the button and its target as a pair, so no Click handler is added
            // here.
            menu.ButtonScenes.Add(new Menu.ButtonScene { Btn = card, Scene = new SceneField { SceneName = target } });
            first ??= card;
        }

        return first;
    }

    private static void Column(Scene scene, RectTransform panel, out SceneObject help)
    {
        var anchor = new Vector2(1f, 1f);
        var size = new Vector2(440, 70);
        float x = -300, y = -200;
        // Row pitch: 70 for the button and 14 for the gap. y must drop by one Step after each
        // entry, or the next one lands on top of it.
        const float Step = 84f;

        var loader = new SceneObject("SceneButtons", scene).AddComponent<SahneDegis>();
        FrontendKit.Button(panel, "Online race", anchor, new Vector2(x, y), size, accent: true).Click += () => loader.LoadNextScene(FrontendScreens.Searching);
        y -= Step;

        Countdown(scene, panel, anchor, new Vector2(x, y), size);
        y -= Step;

        var quality = Switch(panel, "Quality", anchor, new Vector2(x, y), size);
        var qs = quality.Object.AddComponent<QualitySwitch>();
        qs.CurrentFpsText = quality.Label;
        // The forwarder passes a submit on to the switch, which holds the label so it can write
        // its current value there.
        quality.Forwarder.Submitted = qs.Next;
        y -= Step;

        var frames = Switch(panel, "MaxFps", anchor, new Vector2(x, y), size);
        var fs = frames.Object.AddComponent<TargetFrameSwitch>();
        fs.CurrentFpsText = frames.Label;
        frames.Forwarder.Submitted = fs.Toggle;
        y -= Step;

        var options = FrontendKit.Button(panel, "Options", anchor, new Vector2(x, y), size);
        // Attached to the canvas root, the panel's parent, so the options are not a child of the
        // panel that the menu holds as MainParent.
        OptionsMenu.Attach(options, panel.Transform.Parent!);
        y -= Step;

        var web = new SceneObject("WebPage", scene).AddComponent<Urlbutton>();
        // The address is static, so a good one is read once and kept across menu visits. A failed
        // read leaves null, and the next Build tries the file again.
        Urlbutton.Address ??= FrontendSettings.LoadWebPage(scene.Runtime.Logger);
        FrontendKit.Button(panel, "Web page", anchor, new Vector2(x, y), size).Click += web.OpenURL;
        y -= Step;

        var exit = new SceneObject("Exit", scene).AddComponent<ExitButton>();
        FrontendKit.Button(panel, "Quit", anchor, new Vector2(x, y), size).Click += exit.ExitGame;

        var text = FrontendKit.Label(panel, "Help", HelpText, 26f, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1800, 40));
        text.Color = FrontendKit.Soft;
        help = text.SceneObject;
    }

    /// <summary>
    /// Makes a button-like image with an empty label. The caller must add the switch component and
    /// set Submitted, or a press does nothing.
    /// </summary>
    private static (SceneObject Object, Text Label, SubmitForwarder Forwarder) Switch(RectTransform panel, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = UiFactory.CreateImage(name, panel, FrontendKit.Dim);
        image.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        var label = UiFactory.CreateText("Label", image.Transform, "", 30f);
        label.RectTransform.Stretch();
        var forwarder = image.SceneObject.AddComponent<SubmitForwarder>();
        forwarder.TargetGraphic = image;
        return (image.SceneObject, label, forwarder);
    }

    // The countdown demo: the button starts seven seconds; at the end a badge shows and a sound plays. The seconds
    // and the badge sit at the button's right end, inside it, clear of its title and of the cards beside the column.
    private static void Countdown(Scene scene, RectTransform panel, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = FrontendKit.Button(panel, "Countdown demo", anchor, position, size);
        var end = new Vector2(1f, 0.5f);
        // Height 70 - 14 = 56, which with the 7 offset from the right leaves an equal margin on
        // three sides. Badge and seconds share this slot, so the badge starts hidden.
        var slot = new Vector2(84f, size.Y - 14f);
        var badge = UiFactory.CreateImage("Go", button.Transform, FrontendKit.Warm);
        // Lets a click on the badge reach the button beneath it.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(end, end, new Vector2(-7f, 0f), slot);
        var go = UiFactory.CreateText("Label", badge.Transform, "GO!", 30f);
        go.Font = Font.Bold;
        go.Color = UiColors.Black;
        go.RaycastTarget = false;
        go.RectTransform.Stretch();
        badge.SceneObject.SetActive(false);

        var left = FrontendKit.Label(button.Transform, "Left", "", 34f, end, new Vector2(-7f, 0f), slot);
        left.Font = Font.Bold;
        left.Color = FrontendKit.Warm;
        left.RaycastTarget = false;
        var obj = new SceneObject("CountdownDemo", scene);
        // Inactive until button, badge, sound and label are all wired, so the countdown does not
        // start up with empty fields.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Category = AudioCategory.UI;
        source.SpatialBlend = 0f;
        var countdown = obj.AddComponent<TimerExample>();
        countdown.button = button;
        countdown.image = badge;
        countdown.audioSource = source;
        countdown.audioClip = scene.Runtime.Resources.Load<AudioClip>(SoundNames.CountdownGo);
        obj.AddComponent<CountdownDemoLabel>().Bind(countdown, left);
        obj.SetActive(true);
    }
}
