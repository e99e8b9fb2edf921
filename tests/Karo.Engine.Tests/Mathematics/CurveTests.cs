/*
 * Checks keyframe curves from evaluation through to JSON. Curves are built from keys, from the
 * Linear and Constant helpers or from JSON, and then sampled with Evaluate. Bad input is caught in
 * two stages: deserialising throws JsonException for the wrong shape, while repeated or unordered
 * key times load and are reported by Validate as InvalidDataException.
 */
using System.Text.Json;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Mathematics;

public sealed class CurveTests
{
    [Theory]
    [InlineData(0.25f, 0.15625f)] // smoothstep with flat tangents
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)] // held outside the keys
    [InlineData(9f, 1f)]
    public void Flat_tangents_give_smoothstep_and_the_ends_are_held(float time, float expected)
    {
        // Keys given just a time and a value have flat tangents, so at 0.25 the result is 3 *
        // 0.0625 - 2 * 0.015625 = 0.15625.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Tangents_are_slopes_per_time_unit_over_segments_of_any_length()
    {
        // Segment 2 long, out slope 2 at the start: h10(0.5) * dt * slope = 0.125 * 2 * 2.
        var curve = new Curve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f));
        Assert.Equal(0.5f, curve.Evaluate(1f), 5);

        // The slope is (30 - 10) / (5 - 1) = 5, so time 2 gives 10 + 5 and time 4.5 gives 10 +
        // 17.5.
        var line = Curve.Linear(1f, 10f, 5f, 30f);
        Assert.Equal(15f, line.Evaluate(2f), 4);
        Assert.Equal(27.5f, line.Evaluate(4.5f), 4);
        Assert.Equal(7f, Curve.Constant(0f, 1f, 7f).Evaluate(0.3f), 5);
    }

    [Fact]
    public void Many_keys_pick_the_right_segment()
    {
        var curve = new Curve();
        // Keys go in from last to first, so AddKey has to keep them sorted for Validate and
        // Evaluate to work.
        for (int i = 10; i >= 0; i--)
        {
            curve.AddKey(i, i * i);
        }

        // Time 4 is taken: the call returns -1, and the length stays at the 11 keys for times 0 to
        // 10.
        Assert.Equal(-1, curve.AddKey(4f, 99f));
        Assert.Equal(11, curve.Length);
        curve.Validate("test", "curve");
        Assert.Equal(49f, curve.Evaluate(7f));
        Assert.InRange(curve.Evaluate(7.5f), 49f, 64f);
    }

    [Fact]
    public void Empty_and_single_key_curves_evaluate()
    {
        // With no keys the result is 0; a single key holds its value at times far outside it.
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Equal(3f, new Curve(new Keyframe(2f, 3f)).Evaluate(-100f));
    }

    [Fact]
    public void Json_round_trips_the_keys()
    {
        var curve = new Curve(new Keyframe(0f, 1f, 0.5f, -0.25f), new Keyframe(1000f, 120.5f, 2f, 3f));
        string json = JsonSerializer.Serialize(curve);
        // Each key is a bare array of four numbers starting with time and value and ending with
        // the out slope.
        Assert.Equal("""{"keys":[[0,1,0.5,-0.25],[1000,120.5,2,3]]}""", json);

        var back = JsonSerializer.Deserialize<Curve>(json)!;
        Assert.Equal(curve.Keys.ToArray(), back.Keys.ToArray());
    }

    [Theory]
    [InlineData("""{"keys":[[0,1,0,0],[0,2,0,0]]}""", "key 1 at time 0 repeats the time of key 0")]
    [InlineData("""{"keys":[[0,1,0,0],[2,2,0,0],[1.5,2,0,0]]}""", "key 2 at time 1.5 comes before key 1 at time 2")]
    public void Validate_names_file_field_and_the_bad_key(string json, string expected)
    {
        // Loading succeeds even with bad key times; the error has to come from Validate.
        var curve = JsonSerializer.Deserialize<Curve>(json)!;
        var ex = Assert.Throws<InvalidDataException>(() => curve.Validate("engine.json", "TorqueCurve"));
        Assert.StartsWith("engine.json: TorqueCurve: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// The rows cover too few numbers, too many, a string for a number, a value beyond the float
    /// range (about 3.4e38), an unknown property and a missing outer object.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":[[0,1,0]]}""")]
    [InlineData("""{"keys":[[0,1,0,0,5]]}""")]
    [InlineData("""{"keys":[["0",1,0,0]]}""")]
    [InlineData("""{"keys":[[1e39,1,0,0]]}""")]
    [InlineData("""{"points":[]}""")]
    [InlineData("""[[0,1,0,0]]""")]
    public void Malformed_json_is_a_json_error(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Curve>(json));
}
