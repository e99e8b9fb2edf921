/*
 * Checks the race circuit's dressing against the track it surrounds, and the start gantry's lamps.
 * The first test builds the whole race and measures the world position of every dressing vertex
 * from the circuit's centre line, with a rule chosen by the object's name. The others build only
 * the dressing on the same layout, through RaceDressing.Build, and read the gantry or the counts
 * in the parts it returns.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Dressing;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.AI;

namespace Karo.Tests.Dressing;

[Collection(AIPathCollection.Name)]
public sealed class RaceDressingTests
{
    [Fact]
    public void Nothing_the_circuit_is_dressed_with_reaches_into_the_track_or_its_run_off_and_none_of_it_is_solid()
    {
        using var rt = TestRuntime.Create();
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Race", s => RaceScene.Build(s, RaceScene.DefaultCars));
        rt.StepFixed(1);
        var root = rt.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Dressing");
        var line = new CentreLine(RaceCircuit.Layout.Samples.Select(s => s.Position));

        // Cars meet only what the AI sees: the dressing adds no collider at all.
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));

        // The barriers' look may reach as far towards the track as the walls the cars hit, no further.
        float wallFace = RaceDressing.WallOffset;
        foreach (var wall in rt.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith("Wall", StringComparison.Ordinal)))
        {
            var m = wall.Transform.LocalToWorldMatrix;
            foreach (var local in wall.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan)
            {
                var v = Vector3.Transform(local, m);
                // Keeps the smallest distance of any wall vertex to the centre line, which is the
                // face a car would meet first.
                wallFace = MathF.Min(wallFace, line.Distance(v.X, v.Z, RaceDressing.Clearance));
            }
        }

        // The search started from WallOffset itself, so finding no walls would leave a value above
        // this range and fail. With an offset of 10 and a half thickness of 0.25, the face must
        // lie between 9.55 and 9.75.
        Assert.InRange(wallFace, RaceDressing.WallOffset - RaceDressing.WallHalfThickness - 0.2f, RaceDressing.WallOffset - RaceDressing.WallHalfThickness);
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            string name = filter.SceneObject.Name;
            var world = filter.Transform.LocalToWorldMatrix;
            foreach (var local in filter.SharedMesh!.VertexSpan)
            {
                var v = Vector3.Transform(local, world);
                float d = line.Distance(v.X, v.Z, RaceDressing.Clearance + 1f);
                // The order of these branches matters: ground, paint and barriers may come closer
                // than Clearance under rules of their own, and whatever is left falls to the
                // strict last case.
                if (name.StartsWith("Rolling ground", StringComparison.Ordinal))
                {
                    // Where a car can go, the drawn ground is the flat field it drives on.
                    if (d < RaceDressing.Clearance)
                    {
                        Assert.Equal(-0.05f, v.Y, 4);
                    }
                }
                else if (name == "Track lines")
                {
                    // Paint must stay within half the track's width of the centre line and under 2
                    // cm high.
                    Assert.True(d <= RaceCircuit.Width * 0.5f && v.Y < 0.02f, $"a painted line at {v} leaves the tarmac or stands {v.Y} m proud");
                }
                else if (name.StartsWith("Barriers", StringComparison.Ordinal) || name.StartsWith("Tyre wall", StringComparison.Ordinal))
                {
                    // Barriers are held to the measured wall face, with 5 mm of slack, and not to
                    // Clearance.
                    Assert.True(d >= wallFace - 0.005f, $"{name} reaches {wallFace - d:0.00} m past the wall's face at {v}");
                }
                else if (d < RaceDressing.Clearance - 0.01f)
                {
                    // Only the gantry's beam and lamps cross over, far above any car.
                    Assert.True(v.Y >= RaceDressing.GantryClearance - 0.01f, $"{name} stands {d:0.0} m from the centre line at {v}");
                }
            }
        }
    }

    /// <summary>
    /// The last three rows are the edge cases: 9 is cut to the five lamps, -2 counts as none, and
    /// lightsOut wins over the 4 asked for.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 1)]
    [InlineData(3, false, 3)]
    [InlineData(5, false, 5)]
    [InlineData(9, false, 5)]
    [InlineData(-2, false, 0)]
    [InlineData(4, true, 0)]
    public void The_start_lamps_light_red_from_the_left_and_all_go_out_together(int lit, bool lightsOut, int expected)
    {
        using var rt = TestRuntime.Create();
        rt.Scenes.LoadBuilt("Dressed", s => RaceDressing.Build(s, RaceCircuit.Layout, 2, 0f));
        rt.StepFixed(1);
        var gantry = rt.FindObjectsOfType<StartGantry>().Single();
        Assert.Equal(StartGantry.LampCount, gantry.Lamps.Length);
        Assert.Equal(0, Enumerable.Range(0, StartGantry.LampCount).Count(gantry.IsLit));

        // Two lamps are lit beforehand, so the rows that expect 0 must really put lamps out and
        // can't pass on the dark state the gantry starts in.
        gantry.SetLamps(2, false);
        gantry.SetLamps(lit, lightsOut);
        Assert.Equal(expected, gantry.LitCount);
        for (int i = 0; i < StartGantry.LampCount; i++)
        {
            // Lamps fill from index 0 without gaps: for 3, indices 0 to 2 are lit and the rest
            // dark.
            Assert.Equal(i < expected, gantry.IsLit(i));
        }

        // Lit lamps glow in the bloom (from about 0.4 of emission); dark ones give off nothing.
        Assert.True(gantry.Lit.EmissionColor.R >= 0.4f && gantry.Lit.EmissionColor.R > 10f * gantry.Lit.EmissionColor.G);
        Assert.Equal(Color.Black, gantry.Dark.EmissionColor);

        // Left to right as the grid sees it: the grid faces along the circuit, its left is to the circuit's left.
        var start = RaceCircuit.Layout.Samples[RaceScene.SampleAt(RaceCircuit.Layout.Samples, RaceCircuit.StartLine)];
        var right = TrackBuilder.Right(start.Direction);
        // Each lamp's signed distance along the grid's right, negative on the left. Rising values
        // in array order therefore mean that index 0 is the leftmost lamp.
        var across = gantry.Lamps.Select(l => Vector3.Dot(l.Bounds.Center - start.Position, right)).ToArray();
        Assert.Equal(across.OrderBy(x => x), across);
    }

    [Fact]
    public void The_quality_levels_vegetation_share_sets_how_many_trees_and_bushes_grow()
    {
        // Every density gets a fresh runtime, so no count includes plants from an earlier build.
        // ToArray runs the three builds here, once.
        var counts = new[] { 0f, 0.25f, 1f }.Select(density =>
        {
            using var rt = TestRuntime.Create();
            RaceDressingParts? parts = null;
            rt.Scenes.LoadBuilt("Dressed", s => parts = RaceDressing.Build(s, RaceCircuit.Layout, 2, density));
            return parts!.Trees + parts.Bushes;
        }).ToArray();

        Assert.Equal(0, counts[0]);

        // A run that draws nothing builds the gantry the start drives and nothing else.
        using (var bare = TestRuntime.Create())
        {
            // Set before the build, since that is when the parts are made. The density is 1 here,
            // so the zero counts below come from this flag alone.
            bare.Rendering.SkipDrawing = true;
            RaceDressingParts? parts = null;
            bare.Scenes.LoadBuilt("Dressed", s => parts = RaceDressing.Build(s, RaceCircuit.Layout, 2, 1f));
            Assert.NotNull(parts!.Gantry);
            Assert.Equal(0, parts.Trees + parts.Bushes + parts.TyreColumns);
            // The root's one child is the gantry.
            Assert.Equal(1, parts.Root.Transform.ChildCount);
        }

        // A quarter share needs only to land between 15 and 35 percent of the full count: 150 to
        // 350 out of 1000.
        Assert.InRange(counts[1], counts[2] * 0.15f, counts[2] * 0.35f);
        // This floor also gives the range above its meaning, because a full count of 0 would let 0
        // pass there.
        Assert.True(counts[2] > 500, $"only {counts[2]} plants at full density");
    }
}
