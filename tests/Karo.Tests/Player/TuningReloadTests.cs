/*
 * Tests live reloading of a car's tuning file in a running scene. LiveCar loads the proving
 * ground, finds the reloader and the player's car, and normally points the reloader at a private
 * copy of the shipped file. A test saves that copy through Edit or Write, or changes it on disk
 * itself, runs the game long enough for the reloader to notice, and then checks the car, the count
 * of reads and the message. Edits start from the shipped text, so they do not build on one
 * another.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karo.Content;
using Karo.Content.Player;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Tests.Player;

/// <summary>
/// Saving the file of the car the player drives: the running car takes the new tune within a second where it is and
/// at its speed; a bad edit, a cut-off, missing or replaced file keeps the old tune and says so in one line.
/// </summary>
public sealed class TuningReloadTests
{
    [Fact]
    public void The_player_rig_watches_the_file_its_car_was_built_from()
    {
        // Watches the shipped file itself, so this test must not save anything.
        using var drive = new LiveCar(copy: false);
        Assert.Equal(Path.GetFullPath(Path.Combine(CarTuningLoader.CarsFolder, "sedan.json")), drive.Reloader.WatchedFile);
    }

    [Fact]
    public void A_saved_edit_reaches_the_running_car_within_a_second_where_it_is_and_at_its_speed()
    {
        using var drive = new LiveCar();
        // The control car: the same throttle for the same time, but its file is never edited.
        using var twin = new LiveCar();
        drive.Throttle(1f);
        twin.Throttle(1f);
        drive.Run(3f);
        twin.Run(3f);
        float torque = drive.Car.Engine.MaxMotorTorque;
        drive.Edit(j => j["engine"]!["maxMotorTorque"] = torque * 2f);

        // Frame by frame until it is read, watching the car move on as before.
        int frames = 0;
        var before = drive.Car.Transform.Position;
        float speed = drive.Car.RB!.Velocity.Length();
        // The position and speed are taken just before each frame, so after the loop they belong
        // to the frame in which the file was read. The cap of 100 frames ends the wait after 2 s.
        while (drive.Reloader.Reads == 0 && frames < 100)
        {
            before = drive.Car.Transform.Position;
            speed = drive.Car.RB!.Velocity.Length();
            drive.Run(0.02f);
            twin.Run(0.02f);
            frames++;
        }

        // Between 13 and 50 frames: neither at once nor later than a second.
        Assert.InRange(frames * 0.02f, 0.25f, 1f);
        Assert.Equal(torque * 2f, drive.Car.Engine.MaxMotorTorque);
        // One frame's travel at the old speed, give or take 10%: at 20 m/s that is 0.4 m, with
        // 0.36 to 0.45 m allowed. A car put back at its start or stopped by the reload falls
        // outside.
        Assert.InRange((drive.Car.Transform.Position - before).Length(), speed * 0.02f * 0.9f, speed * 0.02f * 1.1f + 0.01f);
        Assert.InRange(drive.Car.RB!.Velocity.Length(), speed - 0.2f, speed + 0.3f);
        Assert.Equal("sedan.json reloaded into Karo Sedan: engine.maxMotorTorque changed.", drive.Reloader.LastMessage);
        Assert.Equal([drive.Reloader.LastMessage!], drive.Log.Messages(LogLevel.Info).Where(m => m.Contains("reloaded")));

        // The same car without the edit falls behind from there on.
        float gap = drive.Car.RB!.Velocity.Length() - twin.Car.RB!.Velocity.Length();
        drive.Run(2f);
        twin.Run(2f);
        Assert.True(drive.Car.RB!.Velocity.Length() > twin.Car.RB!.Velocity.Length() + gap + 1f,
            $"edited {drive.Car.RB!.Velocity.Length():0.00} m/s, unedited {twin.Car.RB!.Velocity.Length():0.00} m/s");
    }

    /// <summary>
    /// The first text selects the case in the test's switch; the second is a fragment the error
    /// message must contain.
    /// </summary>
    public static TheoryData<string, string> BadSaves() => new()
    {
        { "a bad value", "field 'engine.maxMotorTorque'" },
        { "cut off mid-write", "sedan.json:" },
        { "deleted", "it does not exist" },
        { "a folder in its place", "it is a folder, not a file" },
        { "a pipe in its place", "it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_bad_save_keeps_the_old_tune_and_says_so_in_one_line_on_screen_and_in_the_log(string save, string reason)
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        // Held to compare by reference later: a refused file must leave these very objects in
        // place, not equal copies.
        var engine = drive.Car.Engine;
        var gearbox = drive.Car.Gearbox;
        switch (save)
        {
            case "a bad value":
                drive.Edit(j => j["engine"]!["maxMotorTorque"] = -5);
                break;
            case "cut off mid-write":
                // Half of the text is not valid JSON, and nothing completes it, so here the
                // cut-off file does get read and refused.
                drive.Write(drive.Text[..(drive.Text.Length / 2)]);
                break;
            case "deleted":
                File.Delete(drive.File);
                break;
            case "a folder in its place":
                File.Delete(drive.File);
                Directory.CreateDirectory(drive.File);
                break;
            default:
                // Read like a file, a pipe with no writer would hang the game.
                File.Delete(drive.File);
                // Relies on the system's mkfifo command; waiting for it to exit makes sure the
                // pipe exists before the game looks.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", drive.File))
                {
                    mkfifo.WaitForExit();
                }

                break;
        }

        drive.Run(1f);

        // A refused read counts as well, and a file that stays bad is not read again on later
        // looks, so the player gets one message and not a stream of them.
        Assert.Equal(1, drive.Reloader.Reads);
        Assert.True(drive.Reloader.LastRefused);
        Assert.Same(engine, drive.Car.Engine);
        Assert.Same(gearbox, drive.Car.Gearbox);
        // Covers the whole log since the runtime was made, so an extra warning from anywhere also
        // fails the test.
        var error = Assert.Single(drive.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith(drive.File + ":", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.EndsWith("Karo Sedan keeps its tune.", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(error.Message, drive.Reloader.NoticeText!.Content);
        Assert.True(drive.Reloader.NoticeBand!.ActiveInHierarchy);

        // Put right again, the file is read and the line on screen says so.
        if (save == "a folder in its place")
        {
            Directory.Delete(drive.File);
        }
        else if (save == "a pipe in its place")
        {
            File.Delete(drive.File);
        }

        // Depends on the shipped file holding exactly this text; if its torque or spacing changes,
        // Replace alters nothing and the check for 250 fails.
        drive.Write(drive.Text.Replace("\"maxMotorTorque\": 205", "\"maxMotorTorque\": 250", StringComparison.Ordinal));
        drive.Run(1f);
        Assert.False(drive.Reloader.LastRefused);
        Assert.Equal(250f, drive.Car.Engine.MaxMotorTorque);
        Assert.Equal(drive.Reloader.LastMessage, drive.Reloader.NoticeText.Content);
    }

    [Fact]
    public void A_save_still_being_written_is_read_once_it_is_whole()
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        string edited = drive.Text.Replace("\"maxMotorTorque\": 205", "\"maxMotorTorque\": 260", StringComparison.Ordinal);

        // The editor writes the first half, and the rest before the file has held still for a look.
        drive.Write(edited[..(edited.Length / 2)]);
        // Half a polling interval, so the second write arrives before the first half can have been
        // seen unchanged on two looks.
        drive.Run(TuningReloader.PollSeconds * 0.5f);
        drive.Write(edited);
        drive.Run(1f);

        // One read in all: the half-written state was never parsed.
        Assert.Equal(1, drive.Reloader.Reads);
        Assert.False(drive.Reloader.LastRefused, drive.Reloader.LastMessage);
        Assert.Equal(260f, drive.Car.Engine.MaxMotorTorque);
    }

    [Fact]
    public void An_editor_that_saves_by_renaming_a_new_file_over_the_old_one_is_followed()
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        string temp = drive.File + ".swp";
        System.IO.File.WriteAllText(temp, drive.Text.Replace("\"brakeSpeed\": 10", "\"brakeSpeed\": 20", StringComparison.Ordinal));
        // A move keeps the file's own time, so this puts the replacement clearly later than the
        // file it replaces.
        System.IO.File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddMinutes(1));
        System.IO.File.Move(temp, drive.File, overwrite: true);
        drive.Run(1f);

        Assert.Equal("sedan.json reloaded into Karo Sedan: wheels.brakeSpeed changed.", drive.Reloader.LastMessage);
        Assert.All(drive.Car.Wheels, w => Assert.Equal(20f, w.BrakeSpeed));
    }

    [Fact]
    public void What_the_body_was_built_for_waits_for_a_restart_and_the_rest_is_applied()
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        float mass = drive.Car.RB!.Mass;
        // Mixes two values fixed when the body is built, mass and radius, with one a running car
        // can take, the spring.
        drive.Edit(j =>
        {
            j["body"]!["mass"] = 1600;
            j["wheels"]!["radius"] = 0.34;
            j["suspension"]!["spring"] = 40000;
        });
        drive.Run(1f);

        Assert.Equal(mass, drive.Car.RB!.Mass);
        Assert.All(drive.Car.Wheels, w => Assert.Equal(0.31f, w.Radius));
        Assert.All(drive.Car.Wheels, w => Assert.Equal(40000f, w.WheelCollider!.SuspensionSpring.Spring));
        Assert.Equal(
            "sedan.json reloaded into Karo Sedan: suspension.spring changed. body.mass, wheels.radius take effect after a restart (Restart in the pause menu); until then it keeps what it was built with.",
            drive.Reloader.LastMessage);
        // The line is logged as a warning because part of the edit has to wait; a save that
        // applies in full is logged as information.
        Assert.Equal([drive.Reloader.LastMessage!], drive.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_drive_train_taken_out_and_other_sounds_wait_for_a_restart_and_the_engine_pitch_does_not()
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        var engine = drive.Car.Engine;
        var sound = (CarSFX)drive.Car.VehicleSFX!;
        var clip = sound.LowEngineClip;
        drive.Edit(j =>
        {
            var file = j.AsObject();
            // A section taken out of the file does not strip the car: it keeps the engine, gearbox
            // and steering it has, and the message names them as waiting.
            file.Remove("engine");
            file.Remove("gearbox");
            file.Remove("steer");
            j["sound"]!["engine"]!["low"] = "engine-deep-low";
            // In the same section as the clip above, yet applied at once: what waits is decided
            // field by field, not by section.
            j["sound"]!["engine"]!["maxPitch"] = 2.5;
        });
        drive.Run(1f);

        Assert.Same(engine, drive.Car.Engine);
        Assert.Same(clip, sound.LowEngineClip);
        Assert.Equal(2.5f, sound.MaxEnginePitch);
        Assert.Equal(
            "sedan.json reloaded into Karo Sedan: sound.engine.maxPitch changed. engine, gearbox, steer, sound.engine.low take effect after a restart (Restart in the pause menu); until then it keeps what it was built with.",
            drive.Reloader.LastMessage);
    }

    [Fact]
    public void A_running_car_takes_a_shorter_gearbox_and_another_drive_axle()
    {
        using var drive = new LiveCar();
        drive.Throttle(1f);
        drive.Run(10f);
        // The car must be in second gear or higher first, or the one-gear box below would not
        // force it out of a gear that no longer exists.
        Assert.True(drive.Car.CurrentGear >= 2, $"gear {drive.Car.CurrentGear}");
        drive.Edit(j =>
        {
            j["gearbox"]!["gearsRatio"] = new JsonArray(3.5);
            j["wheels"]!["drive"] = "front";
        });
        drive.Run(1f);

        Assert.Equal(1, drive.Car.CurrentGear);
        // The single forward ratio gives three entries, so the list holds two more than the
        // forward gears.
        Assert.Equal(3, drive.Car.AllGearsRatio.Length);
        // Wheels 0 and 1 are the front pair, 2 and 3 the rear.
        Assert.Equal([drive.Car.Wheels[0], drive.Car.Wheels[1]], drive.Car.DriveWheels);

        // The rear wheels no longer driven keep no torque; the front ones pull.
        drive.Run(0.5f);
        // The throttle is still held down, so zero at the rear means the old drive torque was
        // cleared and not that nobody is accelerating.
        Assert.All(drive.Car.Wheels[2..], w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        Assert.All(drive.Car.Wheels[..2], w => Assert.NotEqual(0f, w.WheelCollider!.MotorTorque));
    }

    [Fact]
    public void Every_section_a_running_car_can_take_reaches_it()
    {
        using var drive = new LiveCar();
        drive.Run(0.5f);
        drive.Edit(j =>
        {
            j["body"]!["drag"] = 0.01;
            j["body"]!["dragArea"] = 0.9;
            j["wheels"]!["frontBrakeTorque"] = 1800;
            j["wheels"]!["frontSteerPercent"] = 0.8;
            j["suspension"]!["rearAntiRoll"] = 0.5;
            j["friction"]!["sideways"]!["extremumValue"] = 1.1;
            j["aero"]!["maxUpForce"] = -1500;
            j["steer"]!["maxSteerAngle"] = 30;
            j["engine"]!["maxRPM"] = 6600;
        });
        drive.Run(1f);

        var car = drive.Car;
        Assert.False(drive.Reloader.LastRefused, drive.Reloader.LastMessage);
        Assert.Equal(0.01f, car.RB!.Drag);
        Assert.Equal(0.9f, car.GetComponent<Karo.Engine.Physics.AirDrag>()!.DragArea);
        // Values for the front are read from wheels 0 and 1 and those for the rear from 3, so a
        // value sent to the wrong axle would show.
        Assert.Equal(1800f, car.Wheels[0].MaxBrakeTorque);
        Assert.Equal(0.8f, car.Wheels[1].SteerPercent);
        Assert.Equal(0.5f, car.Wheels[3].AntiRollBar);
        Assert.Equal(1.1f, car.Wheels[2].WheelCollider!.SidewaysFriction.ExtremumValue);
        Assert.Equal(-1500f, car.SceneObject.GetComponentInChildren<AerodynamicForce>()!.MaxUpForce);
        Assert.Equal(30f, car.Steer.MaxSteerAngle);
        // Nothing in the sound section was edited: the top pitch follows the engine's new maximum,
        // 6600 / 3000 = 2.2.
        Assert.Equal(6600f / 3000f, ((CarSFX)car.VehicleSFX!).MaxEnginePitch);
    }

    // The proving ground with the player in the sedan, which is watched through a copy of its file in a folder of
    // the test's own (or through the shipped file, which the test then leaves alone).
    private sealed class LiveCar : IDisposable
    {
        private readonly ScriptedInputDevice keys = new();
        /// <summary>
        /// Null when the shipped file is watched, so that Dispose has no folder to delete.
        /// </summary>
        private readonly DirectoryInfo? folder;
        private readonly Runtime runtime;
        private int saves;

        public LiveCar(bool copy = true)
        {
            runtime = TestRuntime.Create(out var log, keys);
            Log = log;
            GameContent.Install(runtime);
            runtime.Scenes.Load("ProvingGround");
            // A few steps let the scene start before the reloader and the player's car are looked
            // up.
            runtime.StepFixed(5);
            Reloader = SceneObject.FindObjectOfType<TuningReloader>()!;
            Car = GameController.Instance!.PlayerCar1!;
            Text = System.IO.File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, "sedan.json"));
            // Stays empty without a copy, so Edit and Write are only for a LiveCar made with one.
            // This property also hides the File class inside LiveCar, hence the full
            // System.IO.File names.
            File = "";
            if (copy)
            {
                folder = Directory.CreateTempSubdirectory("karo-tuning-");
                File = Path.Combine(folder.FullName, "sedan.json");
                System.IO.File.WriteAllText(File, Text);
                // Turns the reloader from the file the car was built from to the copy, whose text
                // is the same at this point.
                Reloader.Watch(File);
            }
        }

        public CaptureLogSink Log { get; }

        public TuningReloader Reloader { get; }

        public CarController Car { get; }

        /// <summary>The shipped file's text.</summary>
        public string Text { get; }

        public string File { get; }

        public void Throttle(float value) => keys.SetAxis("Vertical", value);

        public void Run(float seconds) => runtime.RunFor(seconds);

        /// <summary>Saves the copy with <paramref name="edit"/> made to the shipped text.</summary>
        public void Edit(Action<JsonNode> edit)
        {
            // Parses the shipped text anew on every call, so a second Edit does not keep the first
            // one's changes. Comments and trailing commas are accepted on reading and are gone
            // from the saved copy.
            var json = JsonNode.Parse(Text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            edit(json);
            Write(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }

        // Each save gets a time of its own: saves a test makes within a few milliseconds could share one.
        public void Write(string text)
        {
            System.IO.File.WriteAllText(File, text);
            // The counter goes up before use: the first save is stamped one second after the base
            // time, the second two seconds after, however fast they follow each other.
            System.IO.File.SetLastWriteTimeUtc(File, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(++saves));
        }

        public void Dispose()
        {
            // The runtime goes first, so the reloader is no longer running when its file is
            // deleted.
            runtime.Dispose();
            folder?.Delete(recursive: true);
        }
    }
}
