using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

/// <summary>What a recorded drive sounds like, measured on the recording against what the car did.</summary>
public sealed class SoundDriveTests(SoundDriveFixture recorded) : IClassFixture<SoundDriveFixture>
{
    public static TheoryData<string> Cars() => new(TestDriveCommand.CarNames());

    public static TheoryData<string> Vehicles() => new(TestVehicle.All().Select(v => v.Name));

    public static TheoryData<string> BikeAndTruck() => new(TestVehicle.Bike.Name, TestVehicle.Truck.Name);

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_engine_note_rises_with_the_revs_and_drops_at_each_up_shift_as_the_revs_do(string car)
    {
        var drive = recorded.Drives[car];
        var mono = drive.Mono(out int rate);
        Assert.True(drive.UpShifts.Count >= 3, $"{car}: {drive.UpShifts.Count} up-shifts");

        float idle = SoundDrive.NoteBefore(mono, rate, drive.IdleEnd);
        float previousEnd = -1f;
        foreach (var shift in drive.UpShifts)
        {
            float before = SoundDrive.NoteBefore(mono, rate, shift.Start);
            float after = SoundDrive.NoteAfter(mono, rate, shift.End);
            string at = $"{car} {shift.From}->{shift.To} at {shift.Start:0.0} s: {before:0} -> {after:0} Hz, rpm {shift.RpmBefore:0} -> {shift.RpmAfter:0}";
            Assert.True(before > idle * 3f, at);
            Assert.True(after < before, at);
            Assert.InRange(after / before, shift.RpmAfter / shift.RpmBefore - 0.06f, shift.RpmAfter / shift.RpmBefore + 0.06f);

            // Within the gear that began at the last shift, the note climbed with the revs.
            if (previousEnd >= 0f)
            {
                float early = SoundDrive.NoteAfter(mono, rate, previousEnd);
                Assert.True(before > early * 1.08f, $"{at}; {early:0} Hz early in the gear");
            }

            previousEnd = shift.End;
        }
    }

    // The note is rpm × cylinders ÷ 120 at the pitch the sound maps the rpm to; the bike's, above the 9000 rpm a
    // source can play (3 × the loops' rpm), holds there (its whole range was squeezed under that, every note flat).
    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_engine_note_is_where_the_data_puts_it_on_both_sides_of_each_up_shift(string car)
    {
        var drive = recorded.Drives[car];
        var mono = drive.Mono(out int rate);
        var engine = Assert.IsType<SoundDrive.EngineNote>(drive.Engine);
        foreach (var shift in drive.UpShifts)
        {
            foreach (var (note, rpm) in new[] { (SoundDrive.NoteBefore(mono, rate, shift.Start), shift.RpmBefore), (SoundDrive.NoteAfter(mono, rate, shift.End), shift.RpmAfter) })
            {
                float predicted = engine.Note(rpm);
                Assert.True(MathF.Abs(note - predicted) <= predicted * 0.06f, $"{car} {shift.From}->{shift.To}: {note:0} Hz at {rpm:0} rpm, predicted {predicted:0} Hz");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_skid_is_louder_in_the_squeal_band_than_coasting_just_before(string car)
    {
        var drive = recorded.Drives[car];
        var mono = drive.Mono(out int rate);
        float rolling = drive.RollingLevel(mono, rate);
        float skid = SoundDrive.SkidLevel(mono, rate, drive.SkidStart + 0.3f, drive.SkidEnd);

        Assert.True(skid > rolling * 1.3f, $"{car}: skid {skid:0.0000}, coasting {rolling:0.0000}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_hit_on_the_wall_is_a_transient_and_nothing_clips(string car)
    {
        var drive = recorded.Drives[car];
        var mono = drive.Mono(out int rate);
        Assert.True(drive.ImpactTime > 0f, $"{car} never reached the wall");

        var (hit, before, _, _) = drive.HitLevels(mono, rate);
        Assert.True(hit > before * 1.5f, $"{car}: {hit:0.000} in the 60 ms after the hit at {drive.ImpactSpeed:0.0} m/s, {before:0.000} before");

        // Never full scale: the loudest moments stay under the mixer's limiter.
        Assert.True(SoundDrive.PeakBetween(mono, rate, 0f, float.MaxValue) < 0.9f, car);
    }

    // The truck hits in the middle of its engine's cross-fade, two loops at full, and the bike at high revs: over that
    // the hit stands out in the band of its crack and crunch rather than in the whole level.
    [Theory]
    [MemberData(nameof(BikeAndTruck))]
    public void The_bike_and_the_truck_hit_the_wall_heard_above_their_engines_and_nothing_clips(string vehicle)
    {
        var drive = recorded.Drives[vehicle];
        var mono = drive.Mono(out int rate);
        Assert.True(drive.ImpactTime > 0f, $"the {vehicle} never reached the wall");

        var (hit, before, crack, hiss) = drive.HitLevels(mono, rate);
        string at = $"{vehicle} at {drive.ImpactSpeed:0.0} m/s: level {hit:0.000} after, {before:0.000} before; above 2 kHz {crack:0.0000} after, {hiss:0.0000} before";
        Assert.True(crack > hiss * 1.8f, at);
        // The truck's whole level before the hit is its two loops at full; where they stand in the cross-fade moves
        // with the revs it reaches the wall at, so only the bike's is held above its engine.
        Assert.True(hit > before * (vehicle == "truck" ? 1f : 1.1f), at);
        Assert.True(SoundDrive.PeakBetween(mono, rate, 0f, float.MaxValue) < 0.9f, vehicle);
    }

    [Fact]
    public void Recording_onto_a_folder_is_one_error_line()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string path = Directory.CreateTempSubdirectory("karo-folder-").FullName;
        int code = GameCommandLine.Run(["testdrive", "--car", "sedan", "--record-audio", path], output, error);
        Directory.Delete(path);

        Assert.Equal(ExitCodes.Failure, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.DoesNotContain("   at ", error.ToString());
    }
}
