/*
 * Checks Transform's world poses, its point, direction and vector conversions, reparenting and
 * child lookup. Each test builds a small hierarchy in a fresh runtime, changes local or world
 * values and reads the derived ones back. Positions go through Near, because rotations leave small
 * rounding errors that an exact comparison would reject.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Scene;

public sealed class TransformTests
{
    /// <summary>
    /// The distance must be strictly below the tolerance, and a failure prints both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildPoseFollowsParentAndConversionsRoundTrip()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // +90 about Y turns +Z towards +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        var p = new Vector3(1.5f, -2f, 3f);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));
        Near(p, parent.Transform.InverseTransformDirection(parent.Transform.TransformDirection(p)));
        Near(p, parent.Transform.InverseTransformVector(parent.Transform.TransformVector(p)));
        // A vector takes on the parent's scale of 2, so its length doubles, while a direction is
        // only rotated and keeps its length.
        Assert.Equal(2f * p.Length(), parent.Transform.TransformVector(p).Length(), 3);
        Assert.Equal(p.Length(), parent.Transform.TransformDirection(p).Length(), 3);

        // Moving the parent moves the child's world pose.
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The child's world offset is still (2, 0, 0), now added to the parent's new position (0,
        // 5, 0).
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(3, 0, 0);
        a.Rotation = Rotations.Euler(0, 45, 0);
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(0, 1, 5);

        // By default the world pose is kept, so b's local pose is recalculated against a's offset
        // and 45 degree turn.
        b.SetParent(a);
        Near(new Vector3(0, 1, 5), b.Position);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b.SceneObject, rt.Scenes.ActiveScene.RootObjects);

        b.SetParent(null, worldPositionStays: false);
        // A scene's root list follows parenting: b left it when it got a parent and is back now
        // that it has none.
        Assert.Contains(b.SceneObject, rt.Scenes.ActiveScene.RootObjects);
        // A transform cannot be its own parent; the attempt throws.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void SiblingOrderAndFindByName()
    {
        using var rt = TestRuntime.Create();
        var root = new SceneObject("Root");
        var x = root.CreateChild("X").Transform;
        var y = root.CreateChild("Y").Transform;
        y.SceneObject.CreateChild("Z");
        // Y moves from index 1 to 0 and pushes X from 0 to 1.
        y.SetAsFirstSibling();
        Assert.Equal(0, y.GetSiblingIndex());
        Assert.Equal(1, x.GetSiblingIndex());
        Assert.Same(y.GetChild(0), root.Transform.Find("Y/Z"));
        // Find matches a path that starts at direct children, so the grandchild Z needs "Y/Z";
        // FindDeep searches further down by name alone.
        Assert.Null(root.Transform.Find("Z"));
        Assert.Same(y.GetChild(0), root.Transform.FindDeep("Z"));
    }
}
