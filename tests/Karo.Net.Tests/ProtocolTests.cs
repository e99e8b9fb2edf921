/*
 * Checks the wire format by sending messages through NetCodec and back, and by feeding the codec
 * packets it must reject. Valid messages have to return equal, or within the rounding of their
 * packed fields; bad ones have to decode to null and raise the Dropped count without an exception.
 * The sample car and the plain messages are shared: the car feeds the snapshot tests, and the
 * plain messages also serve as seeds for the fuzz test.
 */
using System.Numerics;
using Karo.Net.Protocol;

namespace Karo.Net.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Mixed signs and fractions exercise the packing, including a wheel that spins backwards. The
    /// position has to survive bit for bit, while the other motion values may be rounded.
    /// </summary>
    private static readonly CarState Car = new(3, new Vector3(1234.5f, 2.25f, -876.125f),
        Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.05f, 0.7f)), new Vector3(41.3f, -0.4f, 12.7f),
        new Vector3(0.2f, -1.5f, 0.01f), [1200.5f, 1190f, 1310f, -20f], 4, 5230f);

    /// <summary>
    /// Messages that can be compared whole with Equal. Those that carry arrays are tested field by
    /// field instead, because record equality compares arrays by reference.
    /// </summary>
    private static readonly NetMessage[] Plain =
    [
        new JoinMessage(NetVersion.ConnectionKey, "Ada", 0xDEADBEEF12345678),
        new AcceptMessage(2, 8, 3, 123456, 42),
        new RefuseMessage(RefuseReason.Full),
        new LightsMessage(900),
        new JumpStartMessage(7, 850),
        new LapMessage(1, 3, 10_000),
        new DiscoveryRequest(NetVersion.ConnectionKey),
        new DiscoveryReply("Ada's race", 3, 8, "Race", "0.1.0", 40_750),
    ];

    public static TheoryData<NetMessage> Messages => new(Plain);

    [Theory]
    [MemberData(nameof(Messages))]
    public void Plain_messages_come_back_equal(NetMessage message)
    {
        var codec = new NetCodec();
        Assert.Equal(message, codec.Decode(codec.Encode(message).ToArray()));
    }

    [Fact]
    public void Inputs_relays_results_and_rosters_come_back_field_for_field()
    {
        var codec = new NetCodec();
        NetInput a = NetInput.From(1f, 0f, -0.5f, false, true), b = NetInput.From(0.3f, 0.9f, 1f, true, false);
        var input = Assert.IsType<InputMessage>(codec.Decode(codec.Encode(new InputMessage(77, [a, b])).ToArray()));
        Assert.Equal(77u, input.NewestTick);
        Assert.Equal([a, b], input.Inputs);

        // One beyond the reach of a relay's tick is left out: no client could still use it.
        var relay = Assert.IsType<RelayMessage>(codec.Decode(codec.Encode(new RelayMessage(500, [new(0, 502, a), new(5, 490, b), new(3, 500 + NetCodec.RelayReach, a)])).ToArray()));
        // Entries both ahead of the relay's tick (502) and behind it (490) are kept in their
        // order, while one exactly RelayReach ahead is already out.
        Assert.Equal(new RelayEntry[] { new(0, 502, a), new(5, 490, b) }, relay.Entries);

        // Inputs riding on a snapshot come back the same as in a relay of their own.
        var carrying = Assert.IsType<SnapshotMessage>(codec.Decode(codec.Encode(new SnapshotMessage(500, 498, 2, [Car]) { Relays = [new(0, 502, a), new(5, 490, b)] }).ToArray()));
        Assert.Equal(relay.Entries, carrying.Relays);

        var results = Assert.IsType<ResultsMessage>(codec.Decode(codec.Encode(new ResultsMessage([new(2, "Bo", [3100, 2990], 6500), new(0, "Ada", [3200], 0)])).ToArray()));
        // The row order is the message's own and not sorted by slot, so it can express the
        // finishing order.
        Assert.Equal([2, 0], results.Rows.Select(r => r.Slot));
        Assert.Equal([3100, 2990], results.Rows[0].LapTicks);
        Assert.Equal(("Ada", 0u), (results.Rows[1].Name, results.Rows[1].FinishTick));

        var sent = new DamageMessage(4, 900, [new(new Vector3(0.9f, 0.4f, -2.1f), new Vector3(-18f, 0.5f, 3f), new Vector3(1f, 0f, 0f), 1f, 0.5f)], [(0, 71.25f), (13, -4f)], 0b101, 0b100);
        var damage = Assert.IsType<DamageMessage>(codec.Decode(codec.Encode(sent).ToArray()));
        Assert.Equal((4, 900u, 0b101, 0b100), (damage.Slot, damage.Tick, damage.LooseMask, damage.DetachedMask));
        // Part numbers and their health values come back exactly, negative health included; the
        // hits below are rounded.
        Assert.Equal(sent.Parts, damage.Parts);
        var h = Assert.Single(damage.Hits);
        // Point and force are packed with different precision, hence 0.002 for the point against
        // 0.02 for the force.
        Assert.InRange(Vector3.Distance(h.Point, sent.Hits[0].Point), 0f, 0.002f);
        Assert.InRange(Vector3.Distance(h.Force, sent.Hits[0].Force), 0f, 0.02f);
        Assert.Equal((1f, 0.5f), (h.MassFactor, MathF.Round(h.Multiplier, 2)));

        // The ë takes two bytes in UTF-8, so a length counted in characters would break this name.
        var roster = Assert.IsType<RosterMessage>(codec.Decode(codec.Encode(new RosterMessage([(0, "Ada"), (6, "Zoë")])).ToArray()));
        Assert.Equal([(0, "Ada"), (6, "Zoë")], roster.Drivers);
    }

    /// <summary>
    /// The last row covers bad input: NaN becomes 0, a brake of 2 becomes 1 and a steer of -7
    /// becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.01f, 0.99f, -0.33f)]
    [InlineData(float.NaN, 2f, -7f)]
    public void Input_rounds_within_half_a_step_and_clamps_what_is_out_of_range(float throttle, float brake, float steer)
    {
        var q = NetInput.From(throttle, brake, steer, false, false);
        // NaN is handled first because Math.Clamp would pass it through.
        float Expect(float v, float lo) => float.IsNaN(v) ? 0f : Math.Clamp(v, lo, 1f);
        // Pedals have 31 steps over 0 to 1, so rounding is off by at most half of 1/31, about
        // 0.016. Steering has 127 steps to each side, about 0.004. The extra 1e-6 allows for float
        // error.
        Assert.InRange(MathF.Abs(q.Acceleration - Expect(throttle, 0f)), 0f, 0.5f / 31f + 1e-6f);
        Assert.InRange(MathF.Abs(q.BrakeReverse - Expect(brake, 0f)), 0f, 0.5f / 31f + 1e-6f);
        Assert.InRange(MathF.Abs(q.Horizontal - Expect(steer, -1f)), 0f, 0.5f / 127f + 1e-6f);
    }

    [Fact]
    public void Snapshot_car_keeps_position_exact_and_the_rest_within_its_packing()
    {
        var codec = new NetCodec();
        var packet = codec.Encode(new SnapshotMessage(1000, 998, 3, [Car])).ToArray();
        var snap = Assert.IsType<SnapshotMessage>(codec.Decode(packet));
        Assert.Equal((1000u, 998u, 3), (snap.Tick, snap.AckTick, snap.Slack));
        var c = Assert.Single(snap.Cars);
        // Slot, position and gear are compared exactly; the velocities and revs below get a
        // tolerance.
        Assert.Equal((3, Car.Position, 4), (c.Slot, c.Position, c.Gear));
        Assert.InRange(Vector3.Distance(c.Velocity, Car.Velocity), 0f, 0.03f);
        Assert.InRange(Vector3.Distance(c.AngularVelocity, Car.AngularVelocity), 0f, 0.002f);
        Assert.InRange(MathF.Abs(c.Revs - Car.Revs), 0f, CarState.RevsStep / 2f);
        // Half a step of the square-root scale: about 1 % of the spin.
        Assert.All(c.WheelRpm.Zip(Car.WheelRpm), p => Assert.InRange(MathF.Abs(p.First - p.Second), 0f, (MathF.Sqrt(2f * MathF.Abs(p.Second)) / 2f) + 0.5f));
        // A spin beyond the range is clamped to the limit and keeps its sign.
        Assert.Equal(-CarState.MaxWheelRpm, (Car with { WheelRpm = [-1e6f] }).Quantized().WheelRpm[0]);

        // What arrives is what the server rounds its own car to.
        Assert.Equal(c with { WheelRpm = [] }, Car.Quantized() with { WheelRpm = [] });
        // The wheels are compared on their own, element by element, and blanked out of the record
        // comparison above, where two separate arrays would count as different.
        Assert.Equal(c.WheelRpm, Car.Quantized().WheelRpm);

        // Eight cars and a header stay well inside one datagram: 25 a second is the bulk of a client's download.
        var eight = Enumerable.Range(0, 8).Select(i => Car with { Slot = i }).ToArray();
        // The upper bound allows 37.5 bytes per car with the header shared out. The lower bound
        // makes a packet that loses data fail as well.
        Assert.InRange(codec.Encode(new SnapshotMessage(1, 1, 0, eight)).Length, 270, 300);
    }

    [Fact]
    public void Smallest_three_turns_any_rotation_by_under_a_quarter_of_a_degree()
    {
        // The fixed seed gives the same rotations on each run, so a failure can be repeated.
        var random = new Random(5);
        float worst = 0f;
        for (int i = 0; i < 20_000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var back = SmallestThree.Unpack(SmallestThree.Pack(q));
            // q and -q are the same rotation, hence the absolute value of the dot product. Min
            // keeps a product rounded to just over 1 from turning Acos into NaN.
            float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * 180f / MathF.PI;
            worst = MathF.Max(worst, angle);
        }

        Assert.InRange(worst, 0f, 0.25f);

        // The identity and a half turn (a largest component of exactly ±1) survive too.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, SmallestThree.Unpack(SmallestThree.Pack(Quaternion.Identity)))), 5);
        // The largest component is negative here, so the sign may come back flipped; the check
        // below takes the absolute value for that reason.
        var flip = new Quaternion(0f, -1f, 0f, 0f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(flip, SmallestThree.Unpack(SmallestThree.Pack(flip)))), 5);
    }

    /// <summary>
    /// Each packet is paired with the name of its defect, which the test prints if the codec
    /// accepts it. Changes to the message layout or its limits mean these bytes must be revised, or
    /// a packet may be rejected for another reason than the one named.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown kind", [200, 1, 2] },
        { "input with no inputs", [4, 5, 0, 0, 0, 0] },
        { "input count past the limit", [4, 50, 0, 0, 0, 9, .. new byte[27]] },
        { "input with spare bits set", [4, 5, 0, 0, 0, 1, 0, 0, 0xF0] },
        { "accept with a slot past the grid", [2, 9, 8, 3, 0, 0, 0, 0, .. new byte[8]] },
        { "lap zero", [9, 1, 0, 0, 0, 0, 0] },
        { "text that is not UTF-8", [12, 2, 0xC3, 0x28] },
        { "refuse with an unknown reason", [3, 99] },
        { "trailing byte", [7, 1, 0, 0, 0, 0xAA] },
        { "damage to a part past the limit", [14, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 40, 0, 0, 0, 0] },
        { "damage to a car past the grid", [14, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_packet_is_dropped_and_counted(string why, byte[] packet)
    {
        var codec = new NetCodec();
        Assert.True(codec.Decode(packet) is null, why);
        // The codec is new for each row, so the count must be exactly one, for the empty packet
        // too.
        Assert.Equal(1, codec.Dropped);
    }

    [Fact]
    public void A_snapshot_carrying_an_infinity_is_dropped()
    {
        var codec = new NetCodec();
        var packet = codec.Encode(new SnapshotMessage(1, 1, 0, [Car])).ToArray();
        // Offset 11 must be the start of a float in the encoded snapshot; if fields before it
        // change size, this number has to move with them.
        BitConverter.GetBytes(float.PositiveInfinity).CopyTo(packet, 11);
        Assert.Null(codec.Decode(packet));
    }

    [Fact]
    public void Fuzzed_packets_never_throw_and_every_one_is_decoded_or_counted()
    {
        var codec = new NetCodec();
        var random = new Random(37);
        // Seeds are valid encoded packets, so that the damage done below gets past the first
        // checks and reaches the decoding of fields, arrays and counts.
        var seeds = Plain.Concat([
            new SnapshotMessage(9, 8, -2, [Car, Car with { Slot = 6 }]),
            new InputMessage(40, [NetInput.From(1, 0, 0.2f, false, false), default, default]),
            new ResultsMessage([new(1, "x", [1, 2, 3], 9)]),
            new DamageMessage(2, 50, [new(Vector3.One, -Vector3.UnitX, Vector3.UnitX, 1f, 1f)], [(3, 40f)], 1, 0),
        ]).Select(m => codec.Encode(m).ToArray()).ToArray();

        int decoded = 0;
        const int Runs = 30_000;
        for (int i = 0; i < Runs; i++)
        {
            // A copy, because the first kind of damage writes into the array and the seeds are
            // used again.
            var packet = (byte[])seeds[random.Next(seeds.Length)].Clone();
            // Three kinds of damage: overwrite one byte, cut the end off (possibly down to
            // nothing), or add one byte. An overwritten packet may still be valid, which is why
            // some runs decode.
            switch (random.Next(3))
            {
                case 0:
                    packet[random.Next(packet.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    packet = packet[..random.Next(packet.Length)];
                    break;
                default:
                    packet = [.. packet, (byte)random.Next(256)];
                    break;
            }

            decoded += codec.Decode(packet) is null ? 0 : 1;
        }

        // A packet rejected without being counted, or counted and still decoded, would upset this
        // sum.
        Assert.Equal(Runs, decoded + codec.Dropped);
        // At least 7,500 must be dropped, which guards against a decoder that accepts nearly
        // anything.
        Assert.InRange(codec.Dropped, Runs / 4, Runs);
    }
}
