/*
 * Tests how a glass pane breaks, sounds and is restored, by building scene objects inside a test
 * runtime and reading back their materials, shards and health. Pane assembles the object while it
 * is inactive and activates it last, so the glass component starts with its settings in place. The
 * tests then drive it through SetDamage and RestoreObject, and SlotNames shows which materials the
 * renderer wears. The runtime must exist before the first pane is built, so each test creates it
 * first.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Damage;

public sealed class GlassTests
{
    /// <summary>
    /// Overrides the sound call to store its arguments, so a test can check which shards were asked
    /// for and where.
    /// </summary>
    private sealed class RecordingSFX : VehicleSFX
    {
        public readonly List<(GlassShardsType Type, Vector3 At)> Played = new();

        public override void PlayGlassShards(GlassShardsType shardsType, Vector3 position) => Played.Add((shardsType, position));
    }

    private static readonly Material Frame = new("Frame");
    private static readonly Material Clear = new("Glass");
    private static readonly Material Broken = new("Broken glass");

    // A pane with a frame slot and a glass slot, and shards below it.
    private static GlassDO Pane(Transform? parent, bool withBrokenMaterial, Action<GlassDO>? setup = null)
    {
        var obj = new SceneObject("Pane");
        // The object stays inactive until setup has run: a Health of 40 set there has to become
        // InitHealth, and a bad GlassMaterialIndex has to be present when the pane initialises.
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        obj.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        obj.AddComponent<MeshFilter>().SharedMesh = new Mesh("Pane") { Vertices = [Vector3.Zero, Vector3.One] };
        obj.AddComponent<MeshRenderer>().SharedMaterials = [Frame, Clear];
        var shards = obj.CreateChild("Shards").AddComponent<ParticleSystem>();
        shards.Main.PlayOnAwake = false;
        var glass = obj.AddComponent<GlassDO>();
        glass.GlassMaterialIndex = 1;
        glass.ShardsParticles = shards;
        glass.SoundShardsType = GlassShardsType.Medium;
        glass.BrokenGlassMaterial = withBrokenMaterial ? Broken : null;
        setup?.Invoke(glass);
        obj.SetActive(true);
        return glass;
    }

    private static string[] SlotNames(GlassDO glass) =>
        glass.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m.Name).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_pane_swaps_its_glass_slot_or_vanishes_and_a_restore_makes_it_whole(bool withBrokenMaterial)
    {
        using var rt = TestRuntime.Create();
        var glass = Pane(null, withBrokenMaterial);
        var renderer = glass.GetComponent<MeshRenderer>()!;
        Assert.False(glass.ShardsParticles!.SceneObject.ActiveSelf);
        var intact = SlotNames(glass);

        glass.SetDamage(500f);
        Assert.True(glass.ShardsParticles.SceneObject.ActiveSelf);
        Assert.True(glass.ShardsParticles.IsPlaying);
        if (withBrokenMaterial)
        {
            Assert.True(renderer.Enabled);
            Assert.Equal([intact[0], "Broken glass"], SlotNames(glass));
        }
        else
        {
            // Without a broken material the slots stay untouched; disabling the whole renderer,
            // frame included, is what makes the pane vanish.
            Assert.False(renderer.Enabled);
            Assert.Equal(intact, SlotNames(glass));
        }

        glass.RestoreObject();
        Assert.True(renderer.Enabled);
        Assert.Equal(intact, SlotNames(glass));
        Assert.False(glass.ShardsParticles.SceneObject.ActiveSelf);
        Assert.Equal(glass.InitHealth, glass.Health);
    }

    [Fact]
    public void A_pane_of_a_car_has_the_car_play_its_shards_and_one_outside_a_car_breaks_silently()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero);
        var sfx = car.SceneObject.CreateChild("Sounds").AddComponent<RecordingSFX>();
        var inCar = Pane(car.Transform, true);
        // The two panes differ only in their parent, so the single recorded call has to come from
        // the one under the car.
        var loose = Pane(null, true);

        inCar.SetDamage(1000f);
        loose.SetDamage(1000f);
        var played = Assert.Single(sfx.Played);
        Assert.Equal(GlassShardsType.Medium, played.Type);
        Assert.Equal(inCar.Transform.Position, played.At);
        Assert.True(loose.IsDead);
    }

    [Fact]
    public void A_pane_is_initialised_once()
    {
        using var rt = TestRuntime.Create();
        var glass = Pane(null, true, g => g.Health = 40f);
        // Tells an ignored second initialisation from a repeated one: a new capture would make
        // InitHealth 10, and a reset of Health to 40 would let the pane survive the 20 damage
        // below.
        glass.Health = 10f;
        glass.InitDamageObject();
        Assert.Equal(40f, glass.InitHealth);
        glass.SetDamage(20f);
        Assert.True(glass.IsDead);
        Assert.Equal("Broken glass", SlotNames(glass)[1]);
    }

    [Fact]
    public void A_glass_slot_the_renderer_lacks_is_one_warning_and_the_pane_still_breaks()
    {
        using var rt = TestRuntime.Create(out var log);
        var glass = Pane(null, true, g => g.GlassMaterialIndex = 5);
        // Valid slots here are 0 and 1. The warning is expected before any damage, and the later
        // break and restore must not add a slot or throw.
        Assert.Equal(["[Pane] Glass material index 5 is outside the renderer's 2 materials; the pane keeps its look"], log.Messages(LogLevel.Warning));
        var intact = SlotNames(glass);
        glass.SetDamage(1000f);
        Assert.True(glass.ShardsParticles!.IsPlaying);
        Assert.Equal(intact, SlotNames(glass));
        glass.RestoreObject();
        Assert.Equal(intact, SlotNames(glass));
    }
}
