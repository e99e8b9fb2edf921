using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>
/// Signs over the avenue ahead of the player's start, each telling a key; one fades away once a car drives
/// through it. The signs are drawn through whichever camera is the main one (the player's rig once it is bound).
/// </summary>
public sealed class CityHints : Behaviour
{
    /// <summary>The texts, from the first sign the player meets to the last.</summary>
    public static readonly string[] Texts =
    [
        "Press C to change view",
        "R puts the car back on its wheels, F2 repairs it",
        "L switches the headlamps, Q / E the indicators",
    ];

    /// <summary>Where the first sign hangs: over the player's lane, a short way ahead of the start, high enough that the chase views pass beneath it.</summary>
    public static readonly Vector3 FirstSign = new(-3.5f, 6.5f, -46f);

    /// <summary>Distance between two signs along the avenue, metres.</summary>
    public const float SignSpacing = 24f;

    // Canvas units per metre: letters are laid out in centimetres.
    private const float UnitsPerMetre = 100f;
    private static readonly Vector4 SignColour = new(1f, 0.86f, 0.25f, 1f);

    private readonly List<Canvas> canvases = new();
    private Camera? seenThrough;

    /// <summary>Puts the signs into the active scene (a test that sets them up by hand).</summary>
    public static CityHints Add() => Add(Runtime.Current.Scenes.ActiveScene);

    /// <summary>Puts the signs into <paramref name="scene"/>.</summary>
    public static CityHints Add(Scene scene)
    {
        var hints = new SceneObject("Hints", scene).AddComponent<CityHints>();
        for (int i = 0; i < Texts.Length; i++)
        {
            hints.canvases.Add(Sign(Texts[i], FirstSign + new Vector3(0f, 0f, i * SignSpacing), hints.Transform));
        }

        return hints;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        var main = Camera.Main;
        if (ReferenceEquals(main, seenThrough))
        {
            return;
        }

        // Only when the main camera changes (the player's rig takes over the scene's camera).
        seenThrough = main;
        var ui = main is null ? null : new UiCamera(main);
        foreach (var canvas in canvases)
        {
            if (IsAlive(canvas))
            {
                canvas.WorldCamera = ui;
            }
        }
    }

    // The sign's trigger spans the avenue from the kerb to the lamp posts, above the road, so only bodies passing count.
    private static Canvas Sign(string text, Vector3 at, Transform parent)
    {
        var sign = parent.SceneObject.CreateChild("Hint");
        sign.Transform.Position = at;
        var volume = sign.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(CityScene.StreetWidth + 2f, 2.4f, 2f);
        volume.Center = new Vector3(-at.X, 1.6f - at.Y, 0f);

        var board = SceneObject.CreateWith<RectTransform>("Board", sign.Transform);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rect = canvas.RectTransform;
        rect.SizeDelta = new Vector2(12f, 1.2f) * UnitsPerMetre;
        rect.LocalScale = new Vector3(1f / UnitsPerMetre);
        rect.LocalPosition = Vector3.Zero;

        var label = UiFactory.CreateText("Text", rect, text, 90f);
        label.RectTransform.Stretch();
        label.Color = SignColour;
        var hint = sign.AddComponent<DisappearingText>();
        hint.Text = label;
        hint.DisappearTime = 1.5f;
        return canvas;
    }
}
