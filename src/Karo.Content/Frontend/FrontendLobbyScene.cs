/*
 * Lays out the whole lobby in one call to Build, from the races that the search left in the
 * IOnlineRaces resource. The number of races picks one of two branches, a list or an offline
 * countdown, and the address row and bottom buttons follow in both. The address field is created
 * before the branches because both use it, but its Label and Status are filled in after them.
 * Click handlers therefore read field.Status when clicked, not when wired. After Build, the
 * handlers and the added components drive the screen.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// What the search ends in. With races found: their list (host, players of the grid, circuit, version), each with
/// its join button. With none: an offline drive starts after a ten-second countdown, or at once with the button.
/// Either way a race can be joined by its address, and the menu is one click away.
/// </summary>
public sealed class FrontendLobbyScene : IContentScene
{
    /// <summary>Races the list shows; a search rarely finds more on one network.</summary>
    public const int MaxListed = 6;

    /// <summary>The race lengths a host picks from, in turn.</summary>
    public static readonly int[] HostLaps = [1, 2, 3, 5, 10];

    public string Name => FrontendScreens.Lobby;

    /// <summary>
    /// The order hint is -50 plus the index, which keeps the lobby at the build-list position that
    /// the search's timer loads by number.
    /// </summary>
    public int Order => FrontendScreens.OrderAt(FrontendScreens.LobbyIndex);

    public void Build(Scene scene)
    {
        FrontendKit.Music(scene);
        var root = FrontendKit.Screen(scene, "LobbyCanvas");
        // With no service registered races is null and found is empty, so the offline branch runs
        // and the hosting buttons are left out.
        var races = scene.Runtime.Resources.Load<IOnlineRaces>(IOnlineRaces.ResourceName);
        var found = races?.Found ?? [];
        var field = new SceneObject("Address", scene).AddComponent<FrontendAddressField>();
        var loader = new SceneObject("Back", scene).AddComponent<SahneDegis>();
        if (found.Count > 0)
        {
            FrontendKit.Title(root, "ONLINE RACES");
            var header = new Vector2(0.5f, 0.5f);
            // Left edges of the columns, measured from the canvas centre. Label uses its anchor as
            // pivot too, so a centred label needs its left edge plus half its width: HOST sits at
            // -560 + 100 = -460.
            float[] columns = [-560f, -60f, 160f, 400f];
            string[] heads = ["HOST", "PLAYERS", "CIRCUIT", "VERSION"];
            for (int c = 0; c < columns.Length; c++)
            {
                FrontendKit.Label(root, "Header " + heads[c], heads[c], 26f, header, new Vector2(columns[c] + 100f, 300), new Vector2(200, 40), Engine.UI.TextAnchor.MiddleLeft).Color = FrontendKit.Soft;
            }

            for (int i = 0; i < Math.Min(found.Count, MaxListed); i++)
            {
                var race = found[i];
                float y = 240 - i * 70;
                string[] cells = [Cut(race.Host, 24), $"{race.Players}/{race.MaxPlayers}", Cut(race.Circuit, 12), race.Version];
                for (int c = 0; c < cells.Length; c++)
                {
                    // The host column is wider: centred on -560 + 240 = -320 it ends at -80, just
                    // before PLAYERS starts at -60.
                    float width = c == 0 ? 480f : 200f;
                    FrontendKit.Label(root, $"Race {i} {heads[c]}", cells[c], 30f, header, new Vector2(columns[c] + width / 2f, y), new Vector2(width, 56), Engine.UI.TextAnchor.MiddleLeft);
                }

                // A full race keeps its row and a dim button, but the button gets no click
                // handler.
                bool full = race.Players >= race.MaxPlayers;
                var join = FrontendKit.Button(root, full ? "Full" : "Join " + (i + 1), header, new Vector2(640, y), new Vector2(200, 56), accent: !full);
                string address = race.Address;
                if (!full)
                {
                    // Join returns null when the race started, so ?? shows the joining line then
                    // and the returned message otherwise. races cannot be null here, since found
                    // has entries.
                    join.Click += () => field.Status!.Content = races!.Join(address) ?? $"Joining {address}…";
                }
            }
        }
        else
        {
            FrontendKit.Title(root, "NO OPPONENTS FOUND");
            FrontendKit.Label(root, "Why", "Nobody is racing online right now. Drive the City offline instead.", 34f, new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(1600, 50)).Color = FrontendKit.Soft;

            var count = FrontendKit.Label(root, "Countdown", "", 60f, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1000, 80));
            count.Color = FrontendKit.Warm;
            var timer = new SceneObject("Timer1", scene).AddComponent<Timer1>();
            new SceneObject("CountdownLabel", scene).AddComponent<CountdownLabel>().Bind(timer, count, "Starting offline in {0:0}");
            // Set in this branch alone, as the race list has no timer to hand over.
            field.Countdown = timer;

            var error = new SceneObject("ErrorScreen", scene).AddComponent<hatasahnesi>();
            FrontendKit.Button(root, "Play now", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(420, 90), accent: true).Click += error.oyunagir;
        }

        // Joining by address, for a race across the Internet (the host forwards its UDP port).
        FrontendKit.Label(root, "AddressCaption", "Join by address:", 30f, new Vector2(0.5f, 0.5f), new Vector2(-420, -120), new Vector2(360, 56), Engine.UI.TextAnchor.MiddleRight).Color = FrontendKit.Soft;
        // The box runs from 40 - 280 = -240, exactly where the right-aligned caption ends, so the
        // address follows its caption.
        field.Label = FrontendKit.Label(root, "AddressText", "", 30f, new Vector2(0.5f, 0.5f), new Vector2(40, -120), new Vector2(560, 56), Engine.UI.TextAnchor.MiddleLeft);
        FrontendKit.Button(root, "Join address", new Vector2(0.5f, 0.5f), new Vector2(480, -120), new Vector2(260, 64)).Click += field.Join;
        field.Status = FrontendKit.Label(root, "AddressStatus", "", 26f, new Vector2(0.5f, 0.5f), new Vector2(0, -180), new Vector2(1400, 40));
        field.Status.Color = FrontendKit.Warm;

        if (races is not null)
        {
            // The host's setup before the race: its length; the lights then wait until every driver is ready.
            int pick = Array.IndexOf(HostLaps, 3);
            var laps = FrontendKit.Button(root, "Host laps", new Vector2(0.5f, 0.5f), new Vector2(-590, -290), new Vector2(260, 90));
            var lapsText = laps.SceneObject.GetComponentInChildren<Engine.UI.Text>();
            void ShowLaps()
            {
                if (lapsText is not null)
                {
                    lapsText.Content = HostLaps[pick] == 1 ? "1 lap" : $"{HostLaps[pick]} laps";
                }
            }

            ShowLaps();
            laps.Click += () =>
            {
                // Wraps round the array: from 3 laps at index 2 the clicks give 5, 10, then (4 +
                // 1) % 5 = 0, which is 1 lap.
                pick = (pick + 1) % HostLaps.Length;
                ShowLaps();
            };
            // pick is captured as a variable, so a click hosts with the length shown at that
            // moment.
            FrontendKit.Button(root, "Host a race", new Vector2(0.5f, 0.5f), new Vector2(-230, -290), new Vector2(420, 90)).Click += () => field.Status!.Content = races.Host(HostLaps[pick]) ?? "Starting the race…";
        }

        // Centred when it stands alone, moved right when the hosting buttons share the row.
        FrontendKit.Button(root, "Main menu", new Vector2(0.5f, 0.5f), new Vector2(races is null ? 0 : 230, -290), new Vector2(420, 90)).Click += () => loader.LoadNextScene(FrontendScreens.MainMenu);
    }

    /// <summary>
    /// The ellipsis counts towards max, so a 13-character circuit cut to 12 keeps 11 characters.
    /// max must be at least 1.
    /// </summary>
    private static string Cut(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";
}
