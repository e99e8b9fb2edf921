/*
 * Checks the roadside hint boards from three sides: where they stand and which way they face,
 * whether their texts follow the key bindings, and how the lettering is painted and wrapped. The
 * first test adds the boards to an empty scene and measures their meshes, the second compares the
 * texts before and after rebinding, and the third calls the sign painter directly without a
 * runtime.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Rendering;
using Karo.Content.Scenes;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.UI;

public sealed class CityHintsTests
{
    [Fact]
    public void The_hint_boards_stand_beside_the_avenue_off_the_road_lettered_on_the_front_that_faces_the_start()
    {
        using var rt = TestRuntime.Create(out _);
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Hints", _ => { });
        var boards = CityHints.Add();
        rt.StepFrames(1, 0.02f);

        Assert.Equal(CityHints.Texts.Length, boards.Count);
        var start = new Vector3(-3.5f, 1.2f, -60f);
        // Half the avenue's width, as its centre line is x = 0. The boards stand on the negative
        // side, so their largest x is the edge nearest the road.
        float kerb = (CityScene.StreetWidth + 4f) * 0.5f;
        foreach (var board in boards)
        {
            // Every part clear of the avenue (and of its lamp posts, 1 m past the kerb).
            foreach (var r in board.GetComponentsInChildren<MeshRenderer>())
            {
                Assert.True(r.Bounds.Max.X < -kerb - 1.5f, $"{board.Name} {r.Name} reaches x = {r.Bounds.Max.X:0.0}");
            }

            var face = board.Transform.Find("Face")!.GetComponent<MeshRenderer>()!;
            // The normal comes from the mesh and is turned into world space, so a wrongly rotated
            // board and a wrongly wound face both show up in the sign of the dot product.
            var normal = Vector3.TransformNormal(face.GetComponent<MeshFilter>()!.SharedMesh!.Normals[0], face.Transform.LocalToWorldMatrix);
            var centre = face.Bounds.Center;
            Assert.True(Vector3.Dot(normal, start - centre) > 0f, $"{board.Name} turns its lettering away from the start");
            // A single-sided face is seen from the front alone, which is what makes the direction
            // test above meaningful.
            Assert.False(face.SharedMaterial!.DoubleSided);

            // The board's own back stands behind the lettering, seen from the start.
            var back = board.Transform.Find("Board")!.GetComponent<MeshRenderer>()!;
            Assert.True(Vector3.Dot(normal, back.Bounds.Center - centre) < 0f);
        }

        Assert.True(boards[0].Transform.Position.Z > start.Z + 10f);
    }

    [Fact]
    public void The_hints_name_the_keys_the_commands_are_bound_to()
    {
        using var rt = TestRuntime.Create(out _);
        GameContent.Install(rt);
        // With the bindings as installed, the fixed texts and the generated ones must agree word
        // for word.
        Assert.Equal(CityHints.Texts, CityHints.TextsFor(rt));

        Bindings.Set(rt, Bindings.Actions.Single(a => a.Id == "ChangeView"), gamepad: false, "V");
        Bindings.Set(rt, Bindings.Actions.Single(a => a.Id == "SwitchLights"), gamepad: false, "Keypad5");
        var texts = CityHints.TextsFor(rt);
        Assert.Equal("Press V to change view", texts[0]);
        // The key's name is spelt for reading, so "Keypad5" appears with a space.
        Assert.StartsWith("Keypad 5 switches the headlamps", texts[2]);
    }

    [Fact]
    public void Sign_lettering_is_painted_upright_and_unmirrored_and_broken_at_spaces()
    {
        Color ink = new(1f, 1f, 1f), board = new(0f, 0f, 0f);

        // An L: its upright on the left, its foot along the bottom of the letter.
        var texture = SignLettering.Paint("L", "L", 1, 1, ink, board);
        // Ink has red 1 and the board red 0, so one half separates them.
        bool Ink(int x, int y) => texture.GetPixel(x, y).R > 0.5f;
        // The letter starts 3 pixels in and covers columns 3 to 7 and rows 3 to 9, counted
        // downwards. Ink at the top right would betray a mirrored or upside-down L.
        int left = 3, top = 3;
        Assert.True(Ink(left, top) && !Ink(left + 4, top), "the L's top row");
        Assert.True(Ink(left, top + 6) && Ink(left + 4, top + 6), "the L's foot");
        Assert.True(!Ink(left + 4, top + 3), "the L's open right side");

        // "Press C to change" is 17 characters; with " view" it would be 22, over the limit of 20.
        Assert.Equal(["Press C to change", "view"], SignLettering.Wrap("Press C to change view", 20));
        // A word longer than the limit gets a line of its own and is not cut, while "b c" still
        // fits within 4.
        Assert.Equal(["a", "verylongword", "b c"], SignLettering.Wrap("a verylongword b c", 4));
        Assert.True(SignLettering.Has('?') && !SignLettering.Has('\u00e9'));
    }
}
