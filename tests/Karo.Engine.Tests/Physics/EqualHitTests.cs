using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

/// <summary>
/// Two colliders flush under a wheel's ray are hit at the same distance. Which one the wheel stands on must not
/// depend on the order the library walks its tree in, which differs from process to process: the first made wins.
/// </summary>
public sealed class EqualHitTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 5)]
    [InlineData(40, 0)]
    [InlineData(7, 40)]
    public void A_wheel_ray_on_two_flush_colliders_takes_the_first_made_whatever_the_tree(int before, int clutter)
    {
        using var rt = PhysicsScenes.NewRuntime();

        // Two boxes in the same place give the same top face to the ray; boxes made before and after them, round
        // about, give the tree other shapes.
        for (int i = 0; i < before; i++)
        {
            PhysicsScenes.StaticBox("Before", new Vector3((i % 6 * 5f) - 15f, -3f - i, (i / 6 * 5f) - 20f), Vector3.One);
        }

        var size = new Vector3(4f, 1f, 4f);
        var at = new Vector3(0.1f, -0.5f, 0.013f);
        var first = PhysicsScenes.StaticBox("First", at, size);
        var second = PhysicsScenes.StaticBox("Second", at, size);
        for (int i = 0; i < clutter; i++)
        {
            PhysicsScenes.StaticBox("Clutter", new Vector3((i % 8 * 5f) - 20f, -3f - i, (i / 8 * 5f) + 7f), Vector3.One);
        }

        rt.StepFixed(1);
        var queries = rt.Physics.Queries;
        foreach (float x in new[] { -0.31f, 0.017f, 0.29f })
        {
            Assert.True(queries.RaycastGround(new Vector3(x, 1f, 0.021f), -Vector3.UnitY, 2f, ~0, null!, 0f, out var hit));
            Assert.Equal(1f, hit.Distance, 4);
            Assert.Same(first, hit.Collider);
        }

        Assert.NotSame(first, second);
    }

    [Fact]
    public void The_nearer_hit_comes_first_and_of_two_as_near_the_lower_shape_id()
    {
        using var rt = PhysicsScenes.NewRuntime();
        var a = PhysicsScenes.StaticBox("A", new Vector3(0f, -0.5f, 0f), Vector3.One);
        var b = PhysicsScenes.StaticBox("B", new Vector3(3f, -0.5f, 0f), Vector3.One);
        rt.StepFixed(1);
        var sa = a.Host!.JBody.Shapes[0];
        var sb = b.Host!.JBody.Shapes[0];
        Assert.True(sa.ShapeId < sb.ShapeId);
        Assert.True(QueryStage.IsBefore(1f, sb, 2f, sa));
        Assert.False(QueryStage.IsBefore(2f, sa, 1f, sb));
        Assert.True(QueryStage.IsBefore(1f, sa, 1f, sb));
        Assert.False(QueryStage.IsBefore(1f, sb, 1f, sa));
        Assert.True(QueryStage.IsBefore(1f, sb, float.PositiveInfinity, null));
    }
}
