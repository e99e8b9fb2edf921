/*
 * Tests the two ways to change one renderer's look without touching a material others use: a
 * property block laid over the material, and the renderer's own material copies. The effective
 * colours are read from the renderer, since the shared material must keep its values.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class PropertyBlockTests
{
    [Fact]
    public void A_block_overrides_one_renderer_and_is_copied_when_set()
    {
        using var rt = RenderTestScene.NewRuntime();
        var shared = new Material { Color = Color.Red, EmissionColor = Color.Black };
        var a = RenderTestScene.Renderer(Vector3.Zero, material: shared);
        var b = RenderTestScene.Renderer(Vector3.One, material: shared);

        var block = new MaterialPropertyBlock();
        block.SetColor("_EmissionColor", new Color(2, 2, 2, 2));
        a.SetPropertyBlock(block);
        block.SetColor("_EmissionColor", Color.Blue); // after SetPropertyBlock: no effect on a

        Assert.Equal(new Color(2, 2, 2, 2), a.GetEffectiveEmission(shared));
        // The block holds just the emission colour, so the base colour still comes from the
        // material.
        Assert.Equal(Color.Red, a.GetEffectiveColor(shared));
        Assert.Equal(Color.Black, b.GetEffectiveEmission(shared));

        var read = new MaterialPropertyBlock();
        // Fills the block passed in; the values are those from the time of setting, not the later
        // blue.
        a.GetPropertyBlock(read);
        Assert.Equal(new Color(2, 2, 2, 2), read.GetColor("_EmissionColor"));

        // Null removes the override, and the material's own emission shows again.
        a.SetPropertyBlock(null);
        Assert.Equal(Color.Black, a.GetEffectiveEmission(shared));
    }

    [Fact]
    public void Own_materials_are_copies_and_a_written_back_array_replaces_one_slot()
    {
        using var rt = RenderTestScene.NewRuntime();
        var glass = new Material("Glass");
        var body = new Material("Body");
        var broken = new Material("Broken");
        var r = RenderTestScene.Renderer(Vector3.Zero);
        r.SharedMaterials = [body, glass];

        var mats = r.Materials;
        mats[0].Color = Color.Green;
        Assert.Equal(Color.White, body.Color);

        mats[1] = broken;
        // The setter keeps the given materials themselves: slot 1 is then the very same object as
        // broken, and slot 0 still has the green edit.
        r.Materials = mats;
        Assert.Same(broken, r.SharedMaterials[1]);
        Assert.Equal(Color.Green, r.SharedMaterials[0].Color);
    }
}
