using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// Signs on boards beside the avenue ahead of the player's start, each telling a key by the name it is bound to.
/// They stand on the kerb side past the lamp posts, never over the road, and face the driver coming from the start:
/// the lettering is painted on the board's front, so it is read from the front only, is hidden by what stands before
/// it and grows and shrinks with distance like the board.
/// </summary>
public static class CityHints
{
    /// <summary>The texts with the shipped keys, from the first sign the player meets to the last.</summary>
    public static readonly string[] Texts =
    [
        "Press C to change view",
        "R puts the car back on its wheels, F2 repairs it",
        "L switches the headlamps, Q / E the indicators",
    ];

    /// <summary>Where the first board stands (the middle of its foot): west of the avenue, a short way ahead of the start.</summary>
    public static readonly Vector3 FirstSign = new(-13.5f, 0f, -44f);

    /// <summary>Distance between two boards along the avenue, metres.</summary>
    public const float SignSpacing = 30f;

    /// <summary>The board's width, metres; its height follows from the lettering.</summary>
    public const float BoardWidth = 6f;

    /// <summary>Height of the board's lower edge above the ground, metres.</summary>
    public const float BoardHeight = 1.4f;

    // Characters per line.
    private const int Columns = 20;

    /// <summary>White lettering on green, as on a road sign (new materials for each scene).</summary>
    public static SignBoard.Look Look() => new(
        new Color(0.95f, 0.95f, 0.92f),
        new Color(0.08f, 0.32f, 0.2f),
        new Material("Sign post") { Color = new Color(0.55f, 0.56f, 0.58f), Metallic = 0.5f },
        new Material("Sign back") { Color = new Color(0.3f, 0.31f, 0.32f) });

    /// <summary>The texts with the keys bound now (the shipped ones where a command has no key).</summary>
    public static string[] TextsFor(Runtime runtime) =>
    [
        $"Press {Key(runtime, "ChangeView", "C")} to change view",
        $"{Key(runtime, "ResetCar", "R")} puts the car back on its wheels, {Key(runtime, "RestoreCar", "F2")} repairs it",
        $"{Key(runtime, "SwitchLights", "L")} switches the headlamps, {Key(runtime, "SwitchLeftTurnLights", "Q")} / {Key(runtime, "SwitchRightTurnLights", "E")} the indicators",
    ];

    /// <summary>Puts the boards into the active scene (a test that sets them up by hand).</summary>
    public static List<SceneObject> Add() => Add(Runtime.Current.Scenes.ActiveScene);

    /// <summary>Puts the boards into <paramref name="scene"/>, each facing south down the avenue; returns them in order.</summary>
    public static List<SceneObject> Add(Scene scene)
    {
        var root = new SceneObject("Hints", scene);
        var texts = TextsFor(scene.Runtime);
        var look = Look();
        var boards = new List<SceneObject>();
        for (int i = 0; i < texts.Length; i++)
        {
            var at = FirstSign + new Vector3(0f, 0f, i * SignSpacing);
            boards.Add(SignBoard.Build(root.Transform, $"Hint {i + 1}", texts[i], at, Rotations.Euler(0f, 180f, 0f), BoardWidth, BoardHeight, Columns, look));
        }

        return boards;
    }

    // The first keyboard key of a command as the player reads it.
    private static string Key(Runtime runtime, string id, string shipped)
    {
        var action = Bindings.Actions.FirstOrDefault(a => a.Id == id);
        var keys = action is null ? [] : Bindings.Get(runtime, action, gamepad: false);
        return keys.Count > 0 ? Bindings.Describe(keys[0]) : shipped;
    }
}
