/*
 * Runs the front end's small screen scripts in a headless runtime and checks what they show, log
 * or play. A test creates a FrontendFixture, loads its first scene with Start, adds the script and
 * sets its fields, then steps frames of a known length so that elapsed time can be worked out
 * exactly. Timing checks sit a little before or after the moment of change, since sums of 0.1 are
 * not exact in floating point.
 */
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.UI;

namespace Karo.Frontend.Tests;

public sealed class ScreenScriptTests
{
    [Fact]
    public void The_message_line_shows_a_message_in_its_first_frame_and_another_only_after_fading_out()
    {
        using var f = new FrontendFixture();
        f.Start();
        var display = MessageLine(out var text);
        // The fields are set before the first frame, so the script's first update already works
        // with these messages and times.
        display.messages = ["a", "b", "c"];
        display.fadeDuration = 0.5f;
        display.messageDuration = 1f;

        f.Step(1, 0.1f);
        Assert.Contains(text.Content, display.messages);
        int first = display.currentIndex;
        Assert.True(first >= 0);

        // Shown for a second, then faded out for half a second: the index is -1 while it fades.
        f.Step(10, 0.1f);
        // 1.1 seconds have passed: one second of showing and about 0.1 of the 0.5 second fade, so
        // the index is already -1 while the text is still partly visible.
        Assert.Equal(-1, display.currentIndex);
        Assert.True(text.RenderAlpha > 0f);
        f.Step(6, 0.1f);
        // At 1.7 seconds the fade, due to end at 1.5, is over and a message is chosen again. Which
        // one is left open; it just has to come from the list.
        Assert.True(display.currentIndex >= 0);
        Assert.Contains(text.Content, display.messages);
    }

    // The window's first frame has no length, so the fade-in has not begun when the next frame looks at the line.
    [Fact]
    public void A_message_drawn_in_a_zero_length_first_frame_stays_while_it_fades_in()
    {
        using var f = new FrontendFixture();
        f.Start();
        var display = MessageLine(out var text);
        display.messages = ["a", "b"];

        f.Step(1, 0f);
        // Text and index are kept as a pair, so a new pick shows even if one of the two happens to
        // stay the same.
        var first = (text.Content, display.currentIndex);
        for (int i = 0; i < 4; i++)
        {
            f.Step(1, 0.1f);
            Assert.Equal(first, (text.Content, display.currentIndex));
        }

        // Four frames of 0.1 seconds give an alpha of 0.4, so the default fade-in, left unset
        // here, rises by 1 per second. The zero-length frame adds nothing.
        Assert.Equal(0.4f, text.RenderAlpha, 4);
    }

    [Fact]
    public void A_message_line_without_messages_says_so_and_stays_empty()
    {
        using var f = new FrontendFixture();
        f.Start();
        var display = MessageLine(out var text);
        f.Step(3);
        Assert.Equal("", text.Content);
        // The prefix is the name of the label's scene object, which MessageLine sets to "Tips".
        Assert.Contains("[Tips] TextDisplay has no messages", f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_spinner_turns_about_its_z_axis()
    {
        using var f = new FrontendFixture();
        f.Start();
        var spin = TestRuntime.Add<RotateCircle>("Spinner", r => r.rotationSpeed = -90f);
        f.Step(10, 0.1f);
        // -90 degrees per second for one second is -90, which is read back as 270.
        Assert.Equal(270f, spin.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_first_music_object_survives_scene_loads_and_later_copies_remove_themselves()
    {
        using var f = new FrontendFixture();
        f.Start();
        var music = TestRuntime.Add<MusicControl>("Music");
        f.Step(1);
        f.Runtime.Scenes.Load(1);
        // The copy is made after the second scene is loaded, as happens when a scene with its own
        // music object is entered again.
        var copy = TestRuntime.Add<MusicControl>("Music");
        f.Step(1);
        // The first object keeps the shared instance, and the newcomer is the one destroyed; the
        // other way round the music would restart.
        Assert.Same(music, MusicControl.instance);
        Assert.True(EngineObject.IsAlive(music));
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Single(f.Runtime.FindObjectsOfType<MusicControl>());
    }

    [Fact]
    public void The_countdown_shows_its_image_and_plays_when_it_ends_and_plays_nothing_without_clip_or_source()
    {
        using var f = new FrontendFixture();
        f.Start();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton("Start", canvas.Transform, "Start", UiColors.White);
        var image = UiFactory.CreateImage("Done", canvas.Transform, UiColors.White);
        image.SceneObject.SetActive(false);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // 96000 samples at 48000 per second last two seconds, so the sound is still playing when
        // the voices are counted shortly after the countdown ends.
        var clip = new AudioClip("beep", new float[96000], 1, 48000);
        var countdown = TestRuntime.Add<TimerExample>("Countdown", t =>
        {
            t.button = button;
            t.image = image;
            t.timerDuration = 1f;
        });
        f.Step(1);

        // No clip and no source: nothing happens, nothing is thrown.
        countdown.PlaySound();
        // Now the source is set and the clip still missing, so both ways of being incomplete are
        // tried.
        countdown.audioSource = source;
        countdown.PlaySound();
        Assert.Equal(0, f.Runtime.Audio.ActiveVoiceCount);

        countdown.audioClip = clip;
        // Submitting presses the button without a pointer, so the test needs no layout or
        // hit-testing.
        button.OnSubmit(f.Runtime.UI.EventSystem!);
        Assert.True(countdown.timerStarted);
        // 0.9 of the 1 second has run, so the image must still be hidden.
        f.Step(9, 0.1f);
        Assert.False(image.SceneObject.ActiveSelf);
        // Two more frames reach 1.1 seconds; stopping at exactly ten frames would depend on how
        // the sum of 0.1 rounds.
        f.Step(2, 0.1f);
        Assert.False(countdown.timerStarted);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(1, f.Runtime.Audio.ActiveVoiceCount);
    }

    /// <summary>
    /// At half speed the label must still read 60: it counts real frame time and not scaled game
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 60)]
    public void The_frame_rate_label_shows_sixty_at_a_steady_sixty(float timeScale, int shown)
    {
        using var f = new FrontendFixture();
        f.Start();
        Time.TimeScale = timeScale;
        var canvas = UiFactory.CreateCanvas("Canvas");
        var text = UiFactory.CreateText("Fps", canvas.Transform, "");
        text.SceneObject.AddComponent<FPSCounter>();
        f.Step(60, 1f / 60f);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Content);
    }

    /// <summary>
    /// Each address is refused for a different reason and with its own message: another scheme, no
    /// absolute web address, a forbidden character, and nothing set.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", "Refused to open 'javascript:alert(1)': the scheme 'javascript' is not http or https.")]
    [InlineData("file:///etc/passwd", "Refused to open 'file:///etc/passwd': only absolute http and https addresses are opened.")]
    [InlineData("https://x.test/a;rm -rf", "Refused to open 'https://x.test/a;rm -rf': it contains the character ';'.")]
    [InlineData("", "No web page address is set; nothing to open.")]
    public void The_web_page_button_opens_nothing_but_http_and_https(string address, string refusal)
    {
        using var f = new FrontendFixture();
        f.Start();
        Urlbutton.Address = address;
        try
        {
            new SceneObject("Web").AddComponent<Urlbutton>().OpenURL();
        }
        finally
        {
            // The address is static and would otherwise carry over into later tests, even when
            // OpenURL throws.
            Urlbutton.Address = null;
        }

        // The whole list is compared, so a second warning for the same address fails the test too.
        Assert.Equal([refusal], f.Log.Messages(LogLevel.Warning));
    }

    // A message line on a label called "Tips".
    private static TextDisplay MessageLine(out Text text)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        text = UiFactory.CreateText("Tips", canvas.Transform, "");
        return text.SceneObject.AddComponent<TextDisplay>();
    }
}
