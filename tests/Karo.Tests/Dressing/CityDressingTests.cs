/*
 * Builds the City and OnFoot scenes in a test runtime and measures the town's dressing there:
 * pavements, solid props, street trees, parked cars, windows and lamps. Each scene test loads its
 * scene, runs one fixed step and then finds objects by type and by the start of their names, so
 * renaming a dressed object can empty a search. Rectangles and tree positions come straight from
 * CityDressing, while colliders, wheels and materials are read from the built scene. Night is made
 * by writing the environment's Stars and stepping once more. The signal test needs no scene, as it
 * samples a function of time.
 */
using System.Numerics;
using Karo.Content.Dressing;
using Karo.Content.Runs;
using Karo.Content.Scenes;
using Karo.Content.Traffic;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.AI;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Dressing;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so these tests do not overlap
/// with RaceDressingTests, which names the same collection.
/// </summary>
[Collection(AIPathCollection.Name)]
public sealed class CityDressingTests
{
    [Fact]
    public void The_towns_props_keep_off_the_roads_the_traffics_lanes_and_the_checkpoint_gates()
    {
        using var rt = VehicleFixture.Create(out var log);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.StepFixed(1);
        var root = rt.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Dressing");

        // The pavements run beside the roads, never over one, and never over each other.
        var roads = CityDressing.Roads();
        var pavements = CityDressing.Pavements();
        Assert.True(pavements.Count > 20);
        Assert.All(pavements, p => Assert.DoesNotContain(roads, r => r.Overlaps(p, -0.01f)));
        for (int i = 0; i < pavements.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a pavement with itself.
            for (int j = i + 1; j < pavements.Count; j++)
            {
                Assert.False(pavements[i].Overlaps(pavements[j], -0.01f), $"pavements {pavements[i]} and {pavements[j]} overlap");
            }
        }

        // No solid prop stands within reach of a traffic lane's waypoints or across a gate's line.
        var lanes = rt.FindObjectsOfType<AIPath>()
            .Where(p => p.SceneObject.Name is CityTraffic.ClockwiseName or CityTraffic.AnticlockwiseName)
            .SelectMany(p => p.Waypoints.Select(w => w.Point!.Position))
            .ToList();
        // Assert.All passes on an empty list, so without this check a renamed lane would turn the
        // distance test below into one that can't fail.
        Assert.NotEmpty(lanes);
        var gates = CityCheckpointCourse.Gates;
        foreach (var collider in root.GetComponentsInChildren<BoxCollider>())
        {
            // Pavements were checked as rectangles above. The round reach used below doesn't suit
            // long strips: one 100 m long would count as a disc of 50 m radius and seem to block
            // the road it runs beside.
            if (collider.SceneObject.Name.StartsWith("Pavement", StringComparison.Ordinal))
            {
                continue;
            }

            var centre = collider.Transform.Position;
            // Half the longer horizontal side serves as a radius, whichever way the prop is
            // turned. A box of 1 by 4 m has a reach of 2, so its centre must be more than 4 m from
            // every waypoint. Height plays no part.
            float reach = MathF.Max(collider.Size.X, collider.Size.Z) * 0.5f;
            Assert.All(lanes, p => Assert.True(Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z)) > reach + 2f, $"{collider.SceneObject.Name} at {centre} blocks the lane at {p}"));
            foreach (var (at, forward, half) in gates)
            {
                var rel = centre - at;
                // A quarter turn of forward in the ground plane: a gate facing (0, 0, 1) gets (1,
                // 0, 0). The two dot products below then split the offset into sideways and
                // lengthwise distances.
                var right = new Vector3(forward.Z, 0f, -forward.X);
                // The prop is in the gate only if both distances are short. With a half width of 8
                // and a reach of 1, that means under 9 m to the side and under 4 m before or
                // behind the line.
                bool across = MathF.Abs(Vector3.Dot(rel, right)) < half + reach && MathF.Abs(Vector3.Dot(rel, forward)) < 3f + reach;
                Assert.False(across, $"{collider.SceneObject.Name} at {centre} stands in the gate at {at}");
            }
        }

        // The parked cars stand on their wheels on the ground.
        var parked = root.GetComponentsInChildren<Transform>().Where(t => t.SceneObject.Name.StartsWith("Parked", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(parked);
        foreach (var car in parked)
        {
            var wheels = car.SceneObject.GetComponentsInChildren<MeshFilter>().Where(f => f.SceneObject.Name == "Wheel").ToList();
            Assert.Equal(4, wheels.Count);
            // The tyre's lowest point is the wheel's centre less half the mesh's height: a centre
            // at 0.33 under a mesh 0.66 tall gives 0. This takes the mesh as centred and unscaled.
            // Comparing to one decimal leaves about 5 cm of play.
            Assert.All(wheels, w => Assert.Equal(0f, w.Transform.Position.Y - w.SharedMesh!.Bounds.Size.Y * 0.5f, 1));
        }

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_avenues_trees_leave_the_hint_boards_and_the_gates_label_boards_in_view()
    {
        var trees = CityDressing.StreetTrees();
        Assert.NotEmpty(trees);

        // A driver reads a board from 40 m down the avenue: no tree canopy stands on that side between them.
        var boards = Enumerable.Range(0, CityHints.Texts.Length).Select(i => CityHints.FirstSign + new Vector3(0f, 0f, i * CityHints.SignSpacing))
            .Concat(CityCheckpointCourse.Gates.Where(g => MathF.Abs(g.At.X) < 1f).Select(g => g.At + new Vector3(g.HalfWidth + 2.4f, 0f, 0f)));
        // The list joins the evenly spaced hint boards with one board per gate whose centre is
        // within 1 m of x = 0, which leaves out gates away from the avenue.
        foreach (var board in boards)
        {
            // The sign of X tells the avenue's two sides apart, which works because it runs along
            // x = 0. Drivers come from lower Z, so a board at z = 100 bars trees on its own side
            // between 60 and 103.
            Assert.DoesNotContain(trees, t => MathF.Sign(t.X) == MathF.Sign(board.X) && t.Z > board.Z - 40f && t.Z < board.Z + 3f);
        }
    }

    [Fact]
    public void A_share_of_the_windows_and_the_street_lamps_light_up_when_the_stars_come_out_and_go_dark_by_day()
    {
        using var rt = VehicleFixture.Create(out _);
        rt.Scenes.LoadBuilt("City", new CityScene().Build);
        GameController.RemoveFromScene();
        rt.StepFixed(1);
        // Single throws unless the scene holds exactly one NightWindows.
        var windows = rt.FindObjectsOfType<NightWindows>().Single();
        var lamps = rt.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.SceneObject.Name == "Head" && r.Transform.Parent!.SceneObject.Name.StartsWith("LampPost", StringComparison.Ordinal))
            .Select(r => r.SharedMaterial!).Distinct().ToList();
        Assert.NotEmpty(lamps);
        // The dark state is checked before Stars is touched, so the scene has to load as day.
        Assert.False(windows.Lit);
        Assert.Equal(Color.Black, windows.Windows!.EmissionColor);
        Assert.All(lamps, m => Assert.Equal(Color.Black, m.EmissionColor));

        rt.Rendering.Environment.Stars = 1f;
        // The new Stars value must reach the materials within this one step.
        rt.StepFixed(1);
        Assert.True(windows.Lit);
        Assert.True(windows.Windows.EmissionColor.R >= 0.4f, "lit windows too dim to glow");
        Assert.All(lamps, m => Assert.True(m.EmissionColor.R >= 0.4f, "street lamps too dim to glow"));

        // Nobody sits in the parked cars: none of their lamps is lit, by night as by day.
        var parked = rt.FindObjectsOfType<MeshRenderer>().Where(r => ParkedCar(r.Transform) is not null).ToList();
        Assert.NotEmpty(parked);
        // All of a renderer's materials are checked, since a lamp may be just one of several on
        // the same mesh.
        Assert.All(parked.SelectMany(r => r.SharedMaterials), m => Assert.True(m.EmissionColor == Color.Black, $"{m.Name} of a parked car glows"));

        // Going back to day shows that the lights follow Stars both ways and don't stay on once
        // lit.
        rt.Rendering.Environment.Stars = 0f;
        rt.StepFixed(1);
        Assert.False(windows.Lit);
        Assert.Equal(Color.Black, windows.Windows.EmissionColor);
        Assert.All(lamps, m => Assert.Equal(Color.Black, m.EmissionColor));

        // Climbs from the transform itself towards the root and returns the first one named as a
        // parked car, or null when the parents run out.
        static Transform? ParkedCar(Transform? t)
        {
            while (t is not null && !t.SceneObject.Name.StartsWith("Parked", StringComparison.Ordinal))
            {
                t = t.Parent;
            }

            return t;
        }
    }

    [Fact]
    public void The_on_foot_street_is_dressed_for_its_own_roads_and_keeps_its_cars_and_the_walker_clear()
    {
        using var rt = TestRuntime.Create(out var log);
        // Content is installed first because this scene is loaded by its name, not from a build
        // method as in the City tests.
        Karo.Content.GameContent.Install(rt);
        rt.Scenes.Load("OnFoot");
        rt.StepFixed(1);

        // Pavements along the avenue and the one cross street laid here, never over a road of this stretch, and none
        // cut for the crossings it does not have.
        var roads = CityDressing.Roads(OnFootScene.Stretch);
        var pavements = CityDressing.Pavements(OnFootScene.Stretch);
        Assert.NotEmpty(pavements);
        Assert.All(pavements, p => Assert.DoesNotContain(roads, r => r.Overlaps(p, -0.01f)));
        float half = CityScene.AvenueLength * 0.5f;
        // One single rectangle must run from the avenue's low end up to the edge of the street
        // crossing at z = 0. Had another crossing cut it, no piece would meet both ends of the
        // condition.
        Assert.Contains(pavements, p => p.MinX > 0f && p.MinZ <= -half && p.MaxZ >= -CityScene.StreetWidth * 0.5f);
        // The long strip on the far side of the cross street: it starts within 10 m of z = 0 and
        // runs over 100 m in X.
        Assert.Contains(pavements, p => p.MinZ > 0f && p.MinZ < 10f && MathF.Abs(p.MaxX - p.MinX) > 100f);
        Assert.Contains(rt.FindObjectsOfType<BoxCollider>(), c => c.SceneObject.Name.StartsWith("Pavement", StringComparison.Ordinal));

        // The cars to get into and the walker stand on the road, a metre or more from any kerb.
        var cars = rt.FindObjectsOfType<Karo.CarController>();
        Assert.Equal(3, cars.Length);
        var walker = rt.FindObjectOfType<SimpleCharacterController>()!;
        foreach (var at in cars.Select(c => c.Transform.Position).Append(walker.Transform.Position))
        {
            Assert.DoesNotContain(pavements, p => p.Contains(at.X, at.Z, 2f));
        }

        // The plain boxes give way to facades, and the lamp heads glow only under the stars.
        Assert.All(rt.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name is ['B', 'u', 'i', 'l', 'd', 'i', 'n', 'g', >= '0' and <= '9', ..]), r => Assert.False(r.Enabled));
        // The digit in the pattern above keeps names such as "Building3" apart from the
        // "Buildings" facades, which must stay enabled.
        Assert.Contains(rt.FindObjectsOfType<MeshRenderer>(), r => r.Enabled && r.SceneObject.Name.StartsWith("Buildings", StringComparison.Ordinal));
        var lamps = rt.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.SceneObject.Name == "Head" && r.Transform.Parent!.SceneObject.Name.StartsWith("LampPost", StringComparison.Ordinal))
            .Select(r => r.SharedMaterial!).Distinct().ToList();
        Assert.NotEmpty(lamps);
        // Day, night and day again, so both switching on and switching off are seen.
        foreach (var (stars, lit) in new[] { (0f, false), (1f, true), (0f, false) })
        {
            rt.Rendering.Environment.Stars = stars;
            rt.StepFixed(1);
            Assert.All(lamps, m => Assert.Equal(lit, m.EmissionColor != Color.Black));
        }

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_signals_never_show_green_both_ways_and_each_way_goes_green_amber_red()
    {
        // Each way has one green and one amber, and the other way waits meanwhile. With 10 s and 3
        // s the cycle would be 26 s.
        const float cycle = 2f * (TrafficLights.Green + TrafficLights.Amber);
        var seen = new List<(int Avenue, int Cross)>();
        for (float t = 0f; t < 2f * cycle; t += 0.25f)
        {
            var phase = TrafficLights.PhaseAt(t);
            Assert.True(phase.Avenue == 0 || phase.Cross == 0, $"both ways open at {t} s");
            // Only changes are recorded, so seen lists the order of phases and not their lengths.
            // The count is tested first because seen[^1] throws on an empty list. A phase shorter
            // than the 0.25 s step could be missed.
            if (seen.Count == 0 || seen[^1] != phase)
            {
                seen.Add(phase);
            }
        }

        // In each pair 2 is green, 1 amber and 0 red. Two full cycles also show that the last
        // phase leads back to the first.
        Assert.Equal([(2, 0), (1, 0), (0, 2), (0, 1), (2, 0), (1, 0), (0, 2), (0, 1)], seen);
        // A time one cycle earlier must give the same phase even when it is below zero, where C#'s
        // % alone would keep the minus sign.
        Assert.Equal(TrafficLights.PhaseAt(3f), TrafficLights.PhaseAt(3f - cycle));
    }
}
