/*
 * Pins down the small helpers that other code leans on: null-tolerant delegate calls, smoothing,
 * hierarchy walks, single-axis position setters, array helpers and value conversions. Tests that
 * build SceneObjects create a runtime first; the others work on plain values.
 */
using System.Numerics;
using Karo.Engine;

namespace Karo.Tests.Core;

public sealed class HelpersTests
{
    /// <summary>
    /// Carries no behaviour; it only gives the component searches something to find.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void SafeInvoke_without_subscribers_does_nothing_and_with_them_passes_the_arguments()
    {
        // One null delegate for each overload, with no, one and two arguments; a plain call on any
        // of them would throw.
        Action? none = null;
        Action<float>? noneF = null;
        Action<object, int>? noneTwo = null;
        none.SafeInvoke();
        noneF.SafeInvoke(1f);
        noneTwo.SafeInvoke(new object(), 2);

        var got = new List<string>();
        Action<object, int>? two = (o, i) => got.Add($"{o}:{i}");
        two += (o, i) => got.Add($"second {i}");
        two.SafeInvoke("car", 3);
        Assert.Equal(new[] { "car:3", "second 3" }, got);
    }

    [Fact]
    public void SuperSmoothLerp_follows_the_target_and_holds_still_when_no_time_passes()
    {
        var current = new Vector3(0f, 0f, 0f);
        var target = new Vector3(10f, 0f, 0f);

        // A still target: exponential approach, e^-t of the gap left.
        var moved = VectorExtentions.SuperSmoothLerp(current, target, target, 0.1f, 10f);
        // Time 0.1 at speed 10 gives t = 1, so x ends at 10 - 10/e, about 6.32.
        Assert.Equal(10f - 10f * MathF.Exp(-1f), moved.X, 4);

        // A paused frame must not turn the position into NaN.
        Assert.Equal(current, VectorExtentions.SuperSmoothLerp(current, Vector3.Zero, target, 0f, 10f));

        // Frame-rate independence: two half frames land where one whole frame does for a steadily moving target.
        var oneStep = VectorExtentions.SuperSmoothLerp(current, target, target + new Vector3(2f, 0f, 0f), 0.1f, 5f);
        // Both routes move the target from 10 to 12 in 0.1 s. The second half step must start from
        // the target's midpoint, 11, or the two would describe different motions.
        var half = VectorExtentions.SuperSmoothLerp(current, target, target + new Vector3(1f, 0f, 0f), 0.05f, 5f);
        var twoSteps = VectorExtentions.SuperSmoothLerp(half, target + new Vector3(1f, 0f, 0f), target + new Vector3(2f, 0f, 0f), 0.05f, 5f);
        Assert.Equal(oneStep.X, twoSteps.X, 4);

        Assert.Equal(new Vector3(1f, 0f, 3f), new Vector3(1f, 2f, 3f).ZeroHeight());
    }

    [Fact]
    public void Hierarchy_helpers_walk_ancestors_only()
    {
        // The tree is root > mid > leaf > leafChild, with sibling beside mid. Markers sit on root,
        // mid and leaf, so a search from leaf has a nearer match it must pass over.
        using var rt = TestRuntime.Create();
        var root = new SceneObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var sibling = root.CreateChild("sibling");
        var leafChild = leaf.CreateChild("leafChild");
        var rootMarker = root.AddComponent<Marker>();
        mid.AddComponent<Marker>();
        leaf.AddComponent<Marker>();

        Assert.True(leaf.Transform.CheckParent(root.Transform));
        Assert.True(leaf.Transform.CheckParent(mid.Transform));
        // An object is not its own parent, and a null candidate gives false instead of throwing.
        Assert.False(leaf.Transform.CheckParent(leaf.Transform));
        Assert.False(leaf.Transform.CheckParent(sibling.Transform));
        Assert.False(root.Transform.CheckParent(null));

        Assert.Same(rootMarker, leaf.Transform.GetTopmostParentComponent<Marker>());
        // Root has a Marker itself, yet the result is null, because the search starts above the
        // object asked.
        Assert.Null(root.Transform.GetTopmostParentComponent<Marker>());

        root.SetLayerRecursively(9);
        Assert.All(new[] { root, mid, leaf, sibling, leafChild }, o => Assert.Equal(9, o.Layer));

        // SetActive is called on a component but switches off its whole object; leafChild then
        // goes inactive through its parent.
        leaf.AddComponent<Marker>().SetActive(false);
        Assert.False(leaf.ActiveSelf);
        Assert.False(leafChild.ActiveInHierarchy);
    }

    [Fact]
    public void Position_setters_replace_one_axis_only()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = parent.CreateChild("c").Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);

        // The child starts at world x 11. Moving it to 0 under a parent at 10 needs local x -10,
        // and y and z must stay as they were.
        child.SetGlobalX(0f);
        Assert.Equal(new Vector3(-10f, 2f, 3f), child.LocalPosition);
        child.SetLocalZ(7f);
        child.SetGlobalY(5f);
        Assert.Equal(new Vector3(0f, 5f, 7f), child.Position);

        var rect = (Karo.Engine.UI.RectTransform)SceneObject.CreateWith<Karo.Engine.UI.RectTransform>("panel").Transform;
        rect.AnchoredPosition = new Vector2(4f, 6f);
        // Y is set before x, so the final pair shows that neither setter resets the other.
        rect.SetAnchoredY(-30f);
        rect.SetAnchoredX(12f);
        Assert.Equal(new Vector2(12f, -30f), rect.AnchoredPosition);
    }

    [Fact]
    public void Array_helpers_and_the_small_value_types()
    {
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 1, 2 }.Add(3));
        // Adding to a null array yields a one-element array.
        Assert.Equal(new[] { "a" }, ((string[]?)null).Add("a"));
        Assert.Equal(2, new[] { 1, 2 }.GetSafe(1));
        // Index 2 is just past the end and gives the default, 0, instead of throwing.
        Assert.Equal(0, new[] { 1, 2 }.GetSafe(2));

        int layer = new Layer(8);
        string scene = new SceneField { SceneName = "Track" };
        Assert.Equal((8, "Track", ""), (layer, scene, (string)default(SceneField)));
        // 10 m/s is 36 km/h, or about 22.37 mph.
        Assert.Equal(36f, 10f * C.KPHMult, 4);
        Assert.Equal(22.36936f, 10f * C.MPHMult, 4);
        Assert.Equal(1, (int)MeasurementSystem.Mile);
    }
}
