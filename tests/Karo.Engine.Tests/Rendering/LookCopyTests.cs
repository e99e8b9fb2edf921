/*
 * Guards the hand-written copy code of Material and RenderEnvironment against forgotten members.
 * Reflection lists the members, Distinct fills each with a value chosen by its type and a running
 * number, and after the copy each member is compared by name. A new member is therefore covered
 * without changing the tests, unless its type is unknown to Distinct, which then throws and asks
 * for a new case.
 */
using System.Numerics;
using System.Reflection;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

/// <summary>Copies of a material and of a scene's look keep every setting, new ones included.</summary>
public sealed class LookCopyTests
{
    [Fact]
    public void A_copied_material_keeps_every_setting()
    {
        var source = new Material("Source");
        int n = 0;
        foreach (var p in Settings())
        {
            // The number rises before use, so a float that comes third gets 0.53.
            p.SetValue(source, Distinct(p.PropertyType, ++n));
        }

        // LayerTextures is an array without a setter, so Settings does not list it and it is
        // filled by hand.
        source.LayerTextures[1] = new Texture2D("Layer", 1, 1);
        var copy = new Material(source);

        foreach (var p in Settings())
        {
            Assert.True(Equals(p.GetValue(source), p.GetValue(copy)), $"{p.Name} is not copied");
        }

        Assert.Equal(source.LayerTextures, copy.LayerTextures);
        // The copy needs an array of its own, or changing a layer on one material would change the
        // other.
        Assert.NotSame(source.LayerTextures, copy.LayerTextures);
    }

    [Fact]
    public void A_look_copied_from_another_takes_every_value()
    {
        var from = new RenderEnvironment();
        int n = 0;
        foreach (var f in typeof(RenderEnvironment).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            f.SetValue(from, Distinct(f.FieldType, ++n));
        }

        var to = new RenderEnvironment();
        to.CopyFrom(from);

        foreach (var f in typeof(RenderEnvironment).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Assert.True(Equals(f.GetValue(from), f.GetValue(to)), $"{f.Name} is not copied");
        }
    }

    /// <summary>
    /// DeclaredOnly leaves out inherited properties, so Name is added explicitly.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settings() =>
        typeof(Material).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(p => p.CanWrite)
            .Append(typeof(Material).GetProperty(nameof(Material.Name))!);

    // A value of the type that no default and no other member has.
    private static object? Distinct(Type t, int n) => t switch
    {
        _ when t == typeof(float) => 0.01f * n + 0.5f,
        _ when t == typeof(bool) => true,
        _ when t == typeof(string) => "Name " + n,
        _ when t == typeof(Color) => new Color(0.01f * n, 0.02f * n, 0.03f * n, 0.5f),
        _ when t == typeof(Vector2) => new Vector2(n, -n),
        _ when t == typeof(Texture2D) => new Texture2D("Texture " + n, 1, 1),
        _ when t.IsEnum => Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1),
        _ => throw new InvalidOperationException($"no distinct value for {t.Name}: add one"),
    };
}
