using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

public sealed class PairTableTests
{
    [Fact]
    public void The_library_build_has_the_table_the_trim_works_on()
    {
        // If a new version of the library changes its pair table, the trim turns itself off: this says so.
        Assert.True(PairTable.Supported);
    }

    [Fact]
    public void A_trimmed_table_keeps_every_contact_as_pairs_come_and_go_and_it_grows_and_shrinks()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0.013f, -0.5f, 0.007f), new Vector3(60f, 1f, 60f));
        var tree = rt.Physics.JWorld.DynamicTree;
        rt.RunFor(0.1f);
        Assert.Equal(PairTable.MinimumSlots, tree.HashSetInfo.TotalSize);

        // A tight grid of three layers: well over a thousand pairs, so the library grows the table itself.
        var layers = new List<RigidBody>[3];
        for (int layer = 0; layer < 3; layer++)
        {
            layers[layer] = [];
            for (int x = 0; x < 10; x++)
            {
                for (int z = 0; z < 10; z++)
                {
                    var at = new Vector3((x * 1.02f) - 5f, 0.52f + (layer * 1.04f), (z * 1.02f) + 5f);
                    layers[layer].Add(PhysicsScenes.DynamicBox("Stacked", at, Vector3.One));
                }
            }
        }

        rt.RunFor(0.1f);
        Assert.True(tree.HashSetInfo.Count > PairTable.MinimumSlots / 2, $"{tree.HashSetInfo} pairs");
        rt.RunFor(2f);
        AssertResting(layers.SelectMany(l => l), "stacked");

        // The top two layers are taken away: the pairs fall back and the table is laid out again, smaller.
        foreach (var box in layers[1].Concat(layers[2]))
        {
            SceneObject.Destroy(box.SceneObject);
        }

        rt.RunFor(1f);
        var (size, count) = tree.HashSetInfo;
        Assert.True(size < PairTable.SlotsFor(count) * 4, $"{size} slots for {count} pairs");

        // A box dropped on the layer that stayed wakes it: its boxes still stand on the ground, on the pairs the
        // trim carried over, and the new box lands on them.
        var dropped = PhysicsScenes.DynamicBox("Dropped", new Vector3(-0.4f, 3f, 9.6f), Vector3.One);
        rt.RunFor(3f);
        AssertResting(layers[0], "bottom layer");
        Assert.InRange(dropped.Position.Y, 1.45f, 1.6f);
    }

    [Fact]
    public void Static_colliders_that_overlap_leave_no_pairs_behind_after_the_first_step_yet_still_hold_what_lands_on_them()
    {
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));

        // A scene's dressing: kerbs, walls and props laid into each other, hundreds of static pairs.
        var kerbs = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            kerbs.Add(PhysicsScenes.StaticBox("Kerb", new Vector3((i * 0.5f) - 10f, 0.1f, 0f), new Vector3(1.2f, 0.4f, 1.2f)));
        }

        var tree = rt.Physics.JWorld.DynamicTree;
        Assert.True(tree.HashSetInfo.Count > 40, $"{tree.HashSetInfo} pairs before the first step");
        rt.StepFixed(1);
        Assert.Equal(0, tree.HashSetInfo.Count);

        // A box dropped on the kerbs lands on them; one moved away, once asleep, is met where it went.
        var dropped = PhysicsScenes.DynamicBox("Dropped", new Vector3(-5f, 2f, 0f), Vector3.One);
        rt.RunFor(2f);
        Assert.InRange(dropped.Position.Y, 0.75f, 0.85f);

        kerbs[^1].Transform.Position = new Vector3(15f, 0.1f, 10f);
        rt.RunFor(2f);
        var second = PhysicsScenes.DynamicBox("Second", new Vector3(15f, 2f, 10f), Vector3.One);
        rt.RunFor(2f);
        Assert.InRange(second.Position.Y, 0.75f, 0.85f);
    }

    // Each box on the ground or on a box below it: none fell into another or through the ground.
    private static void AssertResting(IEnumerable<RigidBody> boxes, string what)
    {
        foreach (var box in boxes)
        {
            float level = box.Position.Y - 0.5f;
            Assert.True(box.Position.Y > 0.45f && MathF.Abs(level - MathF.Round(level)) < 0.08f, $"{what}: a box at {box.Position}");
        }
    }
}
