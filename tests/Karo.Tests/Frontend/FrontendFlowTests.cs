/*
 * Walks the installed game through its front end: boot screen, main menu, lobby and game scene.
 * Start gives a runtime with the content installed; a test then loads a scene and steps frames, so
 * elapsed time is the frame count times the step. The music object is followed across scene loads
 * to show that it survives them, pausing in a driving scene and playing again in the menu. Scene
 * names are read from the build list and the active scene.
 */
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Tests.Frontend;

public sealed class FrontendFlowTests
{
    private static Runtime Start(out CaptureLogSink log)
    {
        var rt = TestRuntime.Create(out log, throwOnHookError: true);
        GameContent.Install(rt);
        return rt;
    }

    [Fact]
    public void The_front_end_screens_hold_the_build_positions_the_timers_and_the_error_screen_load()
    {
        using var rt = Start(out _);
        var names = rt.Scenes.BuildList.Select(d => d.Name).ToArray();
        Assert.Equal([FrontendScreens.Splash, FrontendScreens.MainMenu, FrontendScreens.Lobby, FrontendScreens.Searching, FrontendScreens.GameScene], names[..5]);
        // The timers hold bare positions in the build list, so reordering that list without
        // changing them would send a screen to the wrong scene.
        Assert.Equal(FrontendScreens.MainMenu, names[Karo.Frontend.Timer.NextSceneIndex]);
        Assert.Equal(FrontendScreens.Lobby, names[Timer2.NextSceneIndex]);
        Assert.Equal(FrontendScenes.GameSceneName, names[hatasahnesi.GameSceneIndex]);
        Assert.Equal(GameContent.StartScene, names[0]);
    }

    [Fact]
    public void The_boot_screen_leads_to_the_menu_with_a_card_for_every_scene_with_a_menu_title_and_the_music_plays_on()
    {
        using var rt = Start(out var log);
        rt.Scenes.Load(GameContent.StartScene);
        // Ten frames of 0.1 s make 1 s, when the music must already play; the 45 that follow bring
        // the total to 5.5 s, by which time the menu must be active.
        rt.StepFrames(10, 0.1f);
        var music = rt.FindObjectsOfType<MusicControl>().Single();
        var source = music.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        float before = source.Time;

        rt.StepFrames(45, 0.1f);
        Assert.Equal(FrontendScreens.MainMenu, rt.Scenes.ActiveScene.Name);
        // Single shows that the menu brought no second music object, and Same that the first one
        // outlived the scene load.
        Assert.Same(music, rt.FindObjectsOfType<MusicControl>().Single());
        Assert.True(source.IsPlaying);
        Assert.True(source.Time > before, "the music went on from where it was");

        var titled = GameContent.AllScenes.Where(s => s.MenuTitle is not null).Select(s => s.Name).ToHashSet();
        // The five characters of "Card " are cut off, so "Card Race" gives "Race". Comparing sets
        // ignores the order of the cards.
        var cards = rt.FindObjectsOfType<Button>().Where(b => b.SceneObject.Name.StartsWith("Card ", StringComparison.Ordinal)).Select(b => b.SceneObject.Name[5..]).ToHashSet();
        Assert.Equal(titled, cards);
        Assert.Contains("Race", cards);
        var menu = rt.FindObjectOfType<Menu>()!;
        // A set would hide a doubled card, so the count is compared as well.
        Assert.Equal(titled.Count, menu.ButtonScenes.Count);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_card_loads_its_scene_the_music_pauses_and_comes_back_with_the_menu()
    {
        using var rt = Start(out _);
        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(3, 0.02f);
        // The source is fetched once and kept, so the pause and the return are both seen on the
        // same object across two scene loads.
        var source = rt.FindObjectsOfType<MusicControl>().Single().GetComponent<AudioSource>()!;
        var card = rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Card Drift");
        card.OnSubmit(rt.UI.EventSystem!);
        rt.StepFrames(3, 0.02f);
        Assert.Equal("Drift", rt.Scenes.ActiveScene.Name);
        Assert.True(source.IsPaused);

        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(2, 0.02f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_lobby_counts_down_into_the_game_scene_where_the_player_drives_with_a_pause_menu()
    {
        using var rt = Start(out _);
        rt.Scenes.Load(FrontendScreens.Lobby);
        // 99 frames make 9.9 s, still in the lobby; three more make 10.2 s, so the countdown has
        // to end between the two.
        rt.StepFrames(99, 0.1f);
        Assert.Equal(FrontendScreens.Lobby, rt.Scenes.ActiveScene.Name);
        rt.StepFrames(3, 0.1f);
        Assert.Equal(FrontendScreens.GameScene, rt.Scenes.ActiveScene.Name);
        rt.StepFixed(5);
        Assert.NotNull(GameController.Instance?.PlayerCar1);
        Assert.NotNull(rt.FindObjectOfType<InGameMenu>());
    }

    [Fact]
    public void The_menu_works_from_the_keyboard_the_first_key_picks_the_first_card_and_enter_loads_it()
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(3, 0.02f);
        // The expected scene comes from the menu's own list, so reordering the cards does not
        // break the test.
        string first = FrontendMainMenuScene.MenuScenes(rt)[0].Scene;
        keys.Press(KeyCode.Return);
        rt.StepFrames(1, 0.02f);
        keys.Release(KeyCode.Return);
        rt.StepFrames(1, 0.02f);
        // The first Return only selects the card. It has to be released before the second press,
        // which submits the selection and loads the scene.
        Assert.Equal("Card " + first, rt.UI.EventSystem!.CurrentSelected?.Name);
        keys.Press(KeyCode.Return);
        rt.StepFrames(2, 0.02f);
        Assert.Equal(first, rt.Scenes.ActiveScene.Name);
    }
}
