/*
 * Composes the picture from flat UI images placed under the parent, measured from its lower left
 * corner. Build paints from back to front: sky, ground, horizon blocks, road, the figures Motif
 * picks by words in the name, and the sun, so the order of the calls decides what covers what.
 * Colours and positions come from Hash of the name, with nothing random, so a scene keeps its
 * picture from run to run. Rect and Circle make the shapes and keep them from catching the pointer
 * meant for the card.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// A small picture of a scene for its menu card, drawn from a few flat shapes: sky, ground, a road running
/// into the distance and buildings or trees, coloured and placed from the scene's name so each card differs.
/// </summary>
public static class ScenePreview
{
    public static void Build(Transform parent, string sceneName, Vector2 size)
    {
        // Separate bits steer separate features: the lowest byte the hue, the second the ground,
        // two bits of the third the number of blocks, the top byte the sun.
        uint h = Hash(sceneName);
        float hue = (h & 0xFF) / 255f;
        bool night = sceneName.Contains("Night", StringComparison.OrdinalIgnoreCase);
        // By day the hue stays within 0.51 to 0.59, so the sky is blue for every name.
        var sky = night ? new Vector4(0.05f, 0.06f, 0.12f, 1f) : Hsv(0.55f + 0.08f * (hue - 0.5f), 0.45f, 0.85f);
        var ground = Hsv(0.22f + 0.2f * ((h >> 8 & 0xFF) / 255f), 0.45f, night ? 0.2f : 0.5f);
        var road = new Vector4(0.2f, 0.2f, 0.22f, 1f);

        Rect(parent, "Sky", sky, Vector2.Zero, size);
        // Covers the lower 45 percent of the sky, which puts the horizon at 0.45 of the height;
        // blocks and road rely on that figure.
        Rect(parent, "Ground", ground, Vector2.Zero, new Vector2(size.X, size.Y * 0.45f));

        // Blocks on the horizon: buildings, hills or trees, by the name's bits.
        int blocks = 3 + (int)(h >> 16 & 3);
        // Three to six blocks. Each hashes the name with its own index, so widths (8 to 16
        // percent) and heights (10 to 40 percent) differ within one card.
        for (int i = 0; i < blocks; i++)
        {
            uint b = Hash(sceneName + i);
            float w = size.X * (0.08f + 0.08f * (b & 0xFF) / 255f);
            float bh = size.Y * (0.1f + 0.3f * (b >> 8 & 0xFF) / 255f);
            float x = size.X * (i + 0.2f) / blocks;
            // Cuts a block at the card's right edge. With six blocks the last starts at 86.7
            // percent, so a full 16 percent width would stick out and is cut to 13.3.
            w = MathF.Min(w, size.X - x);
            Rect(parent, "Block" + i, Hsv(hue + 0.1f * i, 0.25f, night ? 0.25f : 0.6f), new Vector2(x, size.Y * 0.45f), new Vector2(w, bh));
        }

        // The road narrows towards the horizon: three strips, each narrower and higher.
        for (int i = 0; i < 3; i++)
        {
            // Widths of 50, 36 and 22 percent, each strip 15 percent high, so the third ends
            // exactly at the horizon.
            float w = size.X * (0.5f - 0.14f * i);
            float y = size.Y * 0.15f * i;
            Rect(parent, "Road" + i, road, new Vector2((size.X - w) * 0.5f, y), new Vector2(w, size.Y * 0.15f));
            Rect(parent, "Line" + i, new Vector4(0.95f, 0.9f, 0.6f, 1f), new Vector2(size.X * 0.5f - 3f + 0f, y + size.Y * 0.04f), new Vector2(6f - i * 1.5f, size.Y * 0.07f));
        }

        Motif(parent, sceneName, size);

        var sun = UiFactory.CreateImage("Sun", parent, night ? new Vector4(0.85f, 0.88f, 0.95f, 1f) : new Vector4(1f, 0.9f, 0.5f, 1f));
        sun.Shape = ImageShape.Ellipse;
        sun.RaycastTarget = false;
        sun.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(size.X * (0.15f + 0.7f * ((h >> 24) / 255f)), size.Y * 0.8f), new Vector2(size.Y * 0.18f, size.Y * 0.18f));
    }

    // A hint of what the scene is about, by a word in its name: kerbs, smoke, a chase, tall buildings, a tank, a walker.
    private static void Motif(Transform parent, string name, Vector2 size)
    {
        // Finds the word anywhere in the name, in any case. The tests below are independent, so
        // one name can collect several motifs.
        bool Has(string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
        float cx = size.X * 0.5f;
        var red = new Vector4(0.85f, 0.12f, 0.1f, 1f);
        var white = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        if (Has("Race"))
        {
            // Six pieces of 7.5 percent reach the 45 percent horizon, and each moves 4 units
            // inwards to follow the narrowing road.
            for (int i = 0; i < 6; i++)
            {
                var c = i % 2 == 0 ? red : white;
                Rect(parent, "KerbL" + i, c, new Vector2(cx - size.X * 0.25f - 10f + i * 4f, i * size.Y * 0.075f), new Vector2(10f, size.Y * 0.075f));
                Rect(parent, "KerbR" + i, c, new Vector2(cx + size.X * 0.25f - i * 4f, i * size.Y * 0.075f), new Vector2(10f, size.Y * 0.075f));
            }
        }

        if (Has("Drift"))
        {
            for (int i = 0; i < 4; i++)
            {
                Circle(parent, "Smoke" + i, new Vector4(0.85f, 0.85f, 0.85f, 0.7f), new Vector2(cx - 40f + i * 18f, size.Y * (0.12f + 0.04f * i)), size.Y * (0.12f + 0.03f * i));
            }
        }

        // One shared test, so a name with two of these words still gets a single car.
        if (Has("Pursuit") || Has("Race") || Has("Drift") || Has("City"))
        {
            Car(parent, "Car", red, new Vector2(cx - 18f, size.Y * 0.06f), size);
        }

        if (Has("Pursuit"))
        {
            // Higher up and at 0.6 of the size, so it seems to drive further ahead.
            Car(parent, "Chased", new Vector4(0.95f, 0.8f, 0.1f, 1f), new Vector2(cx - 10f, size.Y * 0.3f), size * 0.6f);
        }

        if (Has("Tank"))
        {
            var olive = new Vector4(0.35f, 0.4f, 0.2f, 1f);
            Rect(parent, "Hull", olive, new Vector2(cx - 40f, size.Y * 0.08f), new Vector2(80f, size.Y * 0.14f));
            Rect(parent, "Turret", olive, new Vector2(cx - 20f, size.Y * 0.22f), new Vector2(40f, size.Y * 0.1f));
            Rect(parent, "Barrel", olive, new Vector2(cx + 20f, size.Y * 0.26f), new Vector2(50f, 6f));
        }

        if (Has("Foot") || Has("Walk") || Has("Person"))
        {
            var body = new Vector4(0.2f, 0.3f, 0.6f, 1f);
            Rect(parent, "Body", body, new Vector2(cx - 8f, size.Y * 0.08f), new Vector2(16f, size.Y * 0.22f));
            // Circle takes a centre where Rect takes a corner: the head spans 31 to 41 percent,
            // just above the body's top at 30.
            Circle(parent, "Head", new Vector4(0.9f, 0.75f, 0.6f, 1f), new Vector2(cx, size.Y * 0.36f), size.Y * 0.1f);
        }
    }

    /// <summary>
    /// The size is the card's, not the car's: the body takes a tenth of it each way, and a caller
    /// passes a smaller size for a smaller car.
    /// </summary>
    private static void Car(Transform parent, string name, Vector4 paint, Vector2 position, Vector2 size)
    {
        float w = size.X * 0.1f, h = size.Y * 0.1f;
        Rect(parent, name, paint, position, new Vector2(w, h));
        // Scaling by 0.8 darkens the paint but also lowers its alpha to 0.8; the added 0.2 makes
        // opaque paint opaque again.
        Rect(parent, name + " roof", paint * 0.8f + new Vector4(0, 0, 0, 0.2f), position + new Vector2(w * 0.2f, h), new Vector2(w * 0.6f, h * 0.6f));
        Rect(parent, name + " lamps", new Vector4(1f, 0.2f, 0.1f, 1f), position + new Vector2(0f, h * 0.55f), new Vector2(w, h * 0.15f));
    }

    private static void Circle(Transform parent, string name, Vector4 color, Vector2 centre, float diameter)
    {
        var image = UiFactory.CreateImage(name, parent, color);
        image.Shape = ImageShape.Ellipse;
        image.RaycastTarget = false;
        image.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(diameter, diameter));
    }

    private static void Rect(Transform parent, string name, Vector4 color, Vector2 position, Vector2 size)
    {
        var image = UiFactory.CreateImage(name, parent, color);
        image.RaycastTarget = false;
        image.RectTransform.Place(Vector2.Zero, Vector2.Zero, position, size);
    }

    /// <summary>
    /// Depends on the multiplication wrapping at 32 bits, C#'s default. Upper and lower case give
    /// different values, and a change here would redraw all the cards.
    /// </summary>
    private static uint Hash(string s)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in s)
        {
            h = (h ^ c) * 16777619;
        }

        return h;
    }

    /// <summary>
    /// Accepts any hue and wraps it into one turn, so 1.2 acts as 0.2; the blocks' growing hues
    /// need this.
    /// </summary>
    private static Vector4 Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        // Picks the sixth of the colour circle. Hue 0.5, saturation 0.45 and value 0.85 give c and
        // x 0.3825, m 0.4675 and case 3, so the result is (0.4675, 0.85, 0.85). The last case also
        // catches a hue rounded up to 1, which gives red like 0.
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector4(r + m, g + m, b + m, 1f);
    }
}
