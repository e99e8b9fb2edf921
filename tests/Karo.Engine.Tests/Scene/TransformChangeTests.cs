using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Tests.Scene;

/// <summary>World poses, versions and change flags of a chain root → middle → leaf under writes with and without reads between.</summary>
public sealed class TransformChangeTests
{
    private static (Transform Root, Transform Middle, Transform Leaf) Chain()
    {
        var root = new SceneObject("Root").Transform;
        var middle = root.SceneObject.CreateChild("Middle").Transform;
        middle.LocalPosition = new Vector3(0, 0, 2);
        var leaf = middle.SceneObject.CreateChild("Leaf").Transform;
        leaf.LocalPosition = new Vector3(1, 0, 0);
        return (root, middle, leaf);
    }

    // Which transforms are read between two writes of the root decides which parts of the tree are stale.
    [Theory]
    [InlineData("")]
    [InlineData("Root")]
    [InlineData("Middle")]
    [InlineData("Leaf")]
    [InlineData("Root,Leaf")]
    public void LeafFollowsEveryRootWriteWhateverWasReadBetween(string readBetween)
    {
        using var rt = TestRuntime.Create();
        var (root, middle, leaf) = Chain();
        var read = readBetween.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 1; i <= 3; i++)
        {
            root.SetPositionAndRotation(new Vector3(i * 10, 0, 0), Rotations.Euler(0, 90 * i, 0));
            foreach (var name in read)
            {
                _ = (name == "Root" ? root : name == "Middle" ? middle : leaf).Position;
            }
        }

        // After three quarter turns: +Z points to −X, +X to +Z.
        var expected = new Vector3(30, 0, 0) + new Vector3(-2, 0, 0) + new Vector3(0, 0, 1);
        Assert.True(Vector3.Distance(expected, leaf.Position) < 1e-4f, $"leaf at {leaf.Position}, expected {expected}");
        Assert.True(Vector3.Distance(new Vector3(28, 0, 0), middle.Position) < 1e-4f, $"middle at {middle.Position}");
        Assert.True(Vector3.Distance(expected, leaf.LocalToWorldMatrix.Translation) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), leaf.InverseTransformPoint(leaf.Position + leaf.Right)) < 1e-4f);
    }

    [Fact]
    public void ChangeFlagRisesAgainOnASecondParentMoveThatNobodyRead()
    {
        using var rt = TestRuntime.Create();
        var (root, _, leaf) = Chain();
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;

        root.Position = new Vector3(1, 0, 0);
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;

        // The leaf's world pose was never read, so it is still stale from the first move.
        root.Position = new Vector3(2, 0, 0);
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;
        Assert.False(leaf.HasChanged);

        // Setting the flag by hand holds until cleared.
        leaf.HasChanged = true;
        Assert.True(leaf.HasChanged);
    }

    [Fact]
    public void VersionMovesOnEveryChangeAlongTheChainAndNeverReturnsAfterReparenting()
    {
        using var rt = TestRuntime.Create();
        var (root, middle, leaf) = Chain();
        var seen = new HashSet<uint> { leaf.Version };
        void Changed()
        {
            Assert.True(seen.Add(leaf.Version), $"version {leaf.Version} came back");
        }

        root.Position = new Vector3(1, 0, 0);
        Changed();
        middle.LocalRotation = Rotations.Euler(0, 30, 0);
        Changed();
        leaf.LocalScale = new Vector3(2, 2, 2);
        Changed();

        // A fresh parent with a lower version: the leaf's version must not fall back to one already seen.
        var other = new SceneObject("Other").Transform;
        middle.SetParent(other);
        Changed();
        middle.SetParent(root);
        Changed();
        middle.SetParent(null);
        Changed();

        uint before = leaf.Version;
        _ = leaf.Position;
        Assert.Equal(before, leaf.Version);
    }
}
