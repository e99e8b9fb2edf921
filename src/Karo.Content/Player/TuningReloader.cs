using System.Globalization;
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Player;

/// <summary>
/// Part of the player rig: watches the car file of the car the player drives and, when it is saved, gives the running
/// car the new tune where it is, at its speed (what waits for the car to be built again is said; see
/// <see cref="LiveTuning"/>). The file's size and time are looked at every <see cref="PollSeconds"/> of real time, which
/// costs no allocation; a change is read once it has held for one more look, so a save still being written is not read
/// half done. An edit that is bad, a file cut off, gone or replaced by something that is not a file keeps the car's tune
/// and says so in one line, in the log and on screen.
/// </summary>
public sealed class TuningReloader : InitializePlayer
{
    /// <summary>Seconds of real time between two looks at the file: a save is read 0.25 to 0.5 s after it.</summary>
    public const float PollSeconds = 0.25f;

    /// <summary>Seconds a reload's line stays on screen; a refusal stays until the file is read again.</summary>
    public const float NoticeSeconds = 6f;

    private static readonly Vector4 InfoInk = UiColors.FromHex("#E8ECEF");
    private static readonly Vector4 ErrorInk = UiColors.FromHex("#FACC15");

    /// <summary>The on-screen line, and the band behind it that is shown with it.</summary>
    public Text? NoticeText;

    public SceneObject? NoticeBand;

    private FileInfo? file;
    private FileStamp loaded;
    private FileStamp pending;
    private bool hasPending;
    private CarTuning? built;
    private CarTuning? current;
    private float sinceLook;
    private float noticeLeft;

    /// <summary>Full path of the file watched, or none.</summary>
    public string? WatchedFile => file?.FullName;

    /// <summary>How many times the file was read after it changed: a tool waits for this to grow.</summary>
    public int Reads { get; private set; }

    /// <summary>The line the last read said.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>The last read was refused (a bad edit, the file gone or unreadable): the car kept its tune.</summary>
    public bool LastRefused { get; private set; }

    /// <summary>The reloader under <paramref name="parent"/> with its line at the top of the screen, hidden until it has something to say.</summary>
    public static TuningReloader Build(SceneObject parent)
    {
        var holder = parent.CreateChild("TuningReloader");
        var canvasObject = SceneObject.CreateWith<RectTransform>("TuningCanvas", holder.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = 20;
        var root = (RectTransform)canvasObject.Transform;
        var band = UiFactory.CreateImage("Band", root, UiColors.FromHex("#0B0F14D0"));
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1760f, 96f));
        var text = UiFactory.CreateText("Notice", band.Transform, "", 26f);
        text.RectTransform.Stretch(new Vector2(24f, 8f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        band.SceneObject.SetActive(false);

        var reloader = holder.AddComponent<TuningReloader>();
        reloader.NoticeText = text;
        reloader.NoticeBand = band.SceneObject;
        return reloader;
    }

    /// <summary>Binds to <paramref name="vehicle"/> and watches the file it was built from, when it was built from one.</summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        bool bound = base.Initialize(vehicle);
        StopWatching();
        if (bound && Car is not null && vehicle!.GetComponent<CarSource>() is { Tuning: { } tuning, File: { } path })
        {
            built = current = tuning;
            Watch(path);
        }

        return bound;
    }

    public override void Uninitialize()
    {
        StopWatching();
        base.Uninitialize();
    }

    /// <summary>
    /// Watches <paramref name="path"/> as the bound car's file from now on (a tool that edits a copy): the car's tune
    /// stays as it is until the file changes.
    /// </summary>
    public void Watch(string path)
    {
        file = new FileInfo(Path.GetFullPath(path));
        loaded = FileStamp.Of(file);
        hasPending = false;
        sinceLook = 0f;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float dt = Time.UnscaledDeltaTime;
        if (noticeLeft > 0f)
        {
            noticeLeft -= dt;
            if (noticeLeft <= 0f)
            {
                NoticeBand?.SetActive(false);
            }
        }

        if (file is null)
        {
            return;
        }

        sinceLook += dt;
        if (sinceLook < PollSeconds)
        {
            return;
        }

        sinceLook = 0f;
        var stamp = FileStamp.Of(file);
        if (stamp == loaded)
        {
            hasPending = false;
        }
        else if (!hasPending || stamp != pending)
        {
            // Seen changing: read it once it holds still, as an editor may still be writing it.
            pending = stamp;
            hasPending = true;
        }
        else
        {
            hasPending = false;
            loaded = stamp;
            Read(file.FullName);
        }
    }

    private void Read(string path)
    {
        Reads++;
        if (!IsAlive(Car) || built is null || current is null)
        {
            return;
        }

        var car = Car!;
        string name = car.VehicleName ?? car.SceneObject.Name;
        CarTuning edited;
        try
        {
            edited = CarTuningLoader.Load(path);
        }
        catch (InvalidDataException e)
        {
            Say(LogLevel.Error, $"{e.Message} {name} keeps its tune.", refused: true);
            return;
        }

        var live = LiveTuning.Changes(current, edited).FindAll(f => !LiveTuning.IsBuildOnly(f));
        var waiting = LiveTuning.Apply(car, built, edited);
        current = edited;
        string line = $"{Path.GetFileName(path)} reloaded into {name}:";
        if (live.Count > 0)
        {
            line += $" {Fields(live)} changed.";
        }

        if (waiting.Count > 0)
        {
            line += $" {Fields(waiting)} take effect after a restart (Restart in the pause menu); until then it keeps what it was built with.";
        }
        else if (live.Count == 0)
        {
            line += " nothing changed.";
        }

        Say(waiting.Count > 0 ? LogLevel.Warning : LogLevel.Info, line, refused: false);
    }

    private static string Fields(List<string> fields) => fields.Count <= 4
        ? string.Join(", ", fields)
        : string.Join(", ", fields.Take(3)) + string.Create(CultureInfo.InvariantCulture, $" and {fields.Count - 3} more");

    private void Say(LogLevel level, string line, bool refused)
    {
        LastMessage = line;
        LastRefused = refused;
        Log.Current.Write(level, line);
        if (NoticeText is not null)
        {
            NoticeText.Content = line;
            NoticeText.Color = refused ? ErrorInk : InfoInk;
        }

        NoticeBand?.SetActive(true);
        noticeLeft = refused ? 0f : NoticeSeconds;
    }

    private void StopWatching()
    {
        file = null;
        built = current = null;
        hasPending = false;
        noticeLeft = 0f;
        NoticeBand?.SetActive(false);
    }

    // What a look at the file sees: whether it is there, its size and its time. Looking allocates nothing.
    private readonly record struct FileStamp(bool Exists, long Length, long Ticks)
    {
        public static FileStamp Of(FileInfo file)
        {
            try
            {
                file.Refresh();
                return file.Exists ? new FileStamp(true, file.Length, file.LastWriteTimeUtc.Ticks) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return default;
            }
        }
    }
}
