using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Tests.Frontend;

public sealed class OnlineLobbyTests
{
    /// <summary>
    /// Takes the place of the network: it records the calls and answers them by fixed rules.
    /// </summary>
    private sealed class FakeRaces(params OnlineRaceListing[] found) : IOnlineRaces
    {
        public double Searched { get; private set; }

        public List<string> Joined { get; } = new();

        /// <summary>
        /// Nothing is found until some search time has been spent, so a lobby that lists races
        /// proves that the search ran.
        /// </summary>
        public IReadOnlyList<OnlineRaceListing> Found => Searched > 0 ? found : [];

        public void Search(double seconds) => Searched += seconds;

        public string? Join(string address)
        {
            Joined.Add(address);
            // Null means joined, and a text is the reason for failure. Addresses beginning with
            // "10." succeed and others fail, so a test picks the outcome by its address.
            return address.StartsWith("10.", StringComparison.Ordinal) ? null : "unreachable";
        }

        public List<int> Hosted { get; } = new();

        public string? Host(int laps)
        {
            Hosted.Add(laps);
            return null;
        }
    }

    private static Runtime Start(IOnlineRaces races, ScriptedInputDevice? keys = null)
    {
        var rt = TestRuntime.Create(out _, keys, throwOnHookError: true);
        GameContent.Install(rt);
        rt.Resources.Register(IOnlineRaces.ResourceName, races);
        return rt;
    }

    private static string[] Labels(Runtime rt) => [.. rt.FindObjectsOfType<Text>().Select(t => t.Content)];

    [Fact]
    public void The_search_runs_while_the_screen_counts_and_the_lobby_lists_what_it_found_with_join_buttons()
    {
        var races = new FakeRaces(new OnlineRaceListing("10.0.0.5:40750", "Ada's PC", 3, 8, "Race", "0.1.0"), new OnlineRaceListing("10.0.0.6:40750", "Full", 8, 8, "Race", "0.1.0"));
        using var rt = Start(races);
        rt.Scenes.Load(FrontendScreens.Searching);
        // 55 frames of 0.1 s make 5.5 s, past the end of the search. The range below checks that
        // the time handed to Search matches the time on screen and is not counted twice.
        rt.StepFrames(55, 0.1f);
        Assert.Equal(FrontendScreens.Lobby, rt.Scenes.ActiveScene.Name);
        Assert.InRange(races.Searched, 4.9, 5.6);

        var labels = Labels(rt);
        Assert.Contains("ONLINE RACES", labels);
        Assert.Contains("Ada's PC", labels);
        Assert.Contains("3/8", labels);
        // With races listed there must be no Timer1, so the lobby does not leave while the player
        // chooses.
        Assert.Null(rt.FindObjectOfType<Timer1>());
        // The second race has 8 of 8 places taken, so its button is named "Full" instead of
        // carrying a join number.
        Assert.Contains(rt.FindObjectsOfType<Button>(), b => b.SceneObject.Name == "Full");

        rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Join 1").OnSubmit(rt.UI.EventSystem!);
        Assert.Equal(["10.0.0.5:40750"], races.Joined);
    }

    [Fact]
    public void With_nobody_found_the_lobby_starts_offline_unless_an_address_is_being_typed()
    {
        var races = new FakeRaces();
        var keys = new ScriptedInputDevice();
        using var rt = Start(races, keys);
        rt.Scenes.Load(FrontendScreens.Lobby);
        rt.StepFrames(2, 0.1f);
        Assert.Contains("NO OPPONENTS FOUND", Labels(rt));
        var field = rt.FindObjectOfType<FrontendAddressField>()!;

        foreach (char c in "192.168.1.20:40750x")
        {
            field.Type(c);
        }

        // The result shows that the x was refused: Erase took the final 0, whereas an accepted x
        // would have left 40750 whole.
        field.Erase();
        Assert.Equal("192.168.1.20:4075", field.Address);
        // 12 s is longer than the lobby's countdown of about 10 s, so still being here shows that
        // typing holds it back.
        rt.StepFrames(120, 0.1f);
        Assert.Equal(FrontendScreens.Lobby, rt.Scenes.ActiveScene.Name);

        field.Join();
        Assert.Equal(["192.168.1.20:4075"], races.Joined);
        // The address does not begin with "10.", so the fake refuses it, and its text has to reach
        // the status line unchanged.
        Assert.Equal("unreachable", field.Status!.Content);
    }

    [Fact]
    public void The_host_picks_the_races_laps_before_hosting()
    {
        var races = new FakeRaces();
        using var rt = Start(races);
        rt.Scenes.Load(FrontendScreens.Lobby);
        rt.StepFrames(2, 0.1f);
        Button Named(string name) => rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name);
        Assert.Contains("3 laps", Labels(rt));

        // Each press takes the next length, round to the shortest after the longest.
        var laps = Named("Host laps");
        laps.OnSubmit(rt.UI.EventSystem!);
        Assert.Contains("5 laps", Labels(rt));
        laps.OnSubmit(rt.UI.EventSystem!);
        laps.OnSubmit(rt.UI.EventSystem!);
        Assert.Contains("1 lap", Labels(rt));
        Named("Host a race").OnSubmit(rt.UI.EventSystem!);
        // The list holds one entry: hosting happened once, with the length picked last and not the
        // 3 shown at first.
        Assert.Equal([1], races.Hosted);
    }
}
