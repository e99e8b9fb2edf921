/*
 * Turns a rectangle into coloured or textured primitives and tests pointer hits against the same
 * shape. Populate drops anything empty or transparent, then emits one quad for a plain or linearly
 * filled rectangle and leaves ellipses and radial fills to Sweep. Sweep lists angles, Boundary
 * turns each into an edge point, and Vertex projects points and gives them texture coordinates.
 * They share the context's Visible flag, which must be set before projecting and read before
 * adding a primitive, because projection clears it for a point behind the camera.
 */
using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// A rectangle (or ellipse, or ring) of plain colour or of a <see cref="Sprite"/>, optionally filled only
/// in part: horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Slices in a full turn, 5 degrees each; it also sizes the angle buffer in Sweep.
    /// </summary>
    private const int CircleSegments = 72;

    /// <summary>The picture; none draws plain <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite;

    public ImageType Type = ImageType.Simple;

    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>For an ellipse: the hole's radius as a fraction of the outer one (0: a full disc).</summary>
    public float InnerRadius;

    /// <summary>
    /// Read only when Type is Filled.
    /// </summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0..1 of the image shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount = 1f;

    /// <summary>Edge or point the fill starts from; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin;

    /// <summary>A radial fill sweeps clockwise on screen.</summary>
    public bool FillClockwise = true;

    /// <summary>
    /// Tests the whole shape and ignores the fill, so the unfilled part is still hit.
    /// </summary>
    internal override bool HitLocal(Vector2 local)
    {
        var r = RectTransform.Rect;
        if (!r.Contains(local))
        {
            return false;
        }

        if (Shape != ImageShape.Ellipse || r.Width <= 0f || r.Height <= 0f)
        {
            return true;
        }

        // Scales the offset so the outer edge lies at length 1. In a 200 by 100 rectangle, a point
        // 50 right of the centre gives 0.5; with InnerRadius 0.6 that is 0.25 against 0.36, inside
        // the hole and no hit.
        var d = (local - r.Center) / (r.Size * 0.5f);
        float len2 = d.LengthSquared();
        return len2 <= 1f && len2 >= InnerRadius * InnerRadius;
    }

    internal override void Populate(GraphicContext ctx)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var color = EffectiveColor(ctx.GroupAlpha);
        if (color.W <= 0f)
        {
            return;
        }

        float amount = Type == ImageType.Filled ? Math.Clamp(FillAmount, 0f, 1f) : 1f;
        if (amount <= 0f)
        {
            return;
        }

        // A radial fill cuts a pie slice, which one quad cannot show, so even a rectangle goes
        // through Sweep.
        bool radial = Type == ImageType.Filled && FillMethod == FillMethod.Radial360;
        if (Shape == ImageShape.Ellipse || radial)
        {
            Sweep(ctx, r, color, radial ? amount : 1f);
            return;
        }

        var min = r.Min;
        var max = r.Max;
        // Moves one edge inwards. At width 200 and amount 0.25, origin 1 keeps the right 50 units
        // and other origins the left 50; vertically, origin 1 keeps the top.
        if (Type == ImageType.Filled && amount < 1f)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == 1)
                {
                    min.X = max.X - r.Width * amount;
                }
                else
                {
                    max.X = min.X + r.Width * amount;
                }
            }
            else if (FillOrigin == 1)
            {
                min.Y = max.Y - r.Height * amount;
            }
            else
            {
                max.Y = min.Y + r.Height * amount;
            }
        }

        ctx.Visible = true;
        var bl = Vertex(ctx, r, new Vector2(min.X, min.Y), color);
        var tl = Vertex(ctx, r, new Vector2(min.X, max.Y), color);
        var tr = Vertex(ctx, r, new Vector2(max.X, max.Y), color);
        var br = Vertex(ctx, r, new Vector2(max.X, min.Y), color);
        if (ctx.Visible)
        {
            ctx.List.AddQuad(Sprite, bl, tl, tr, br);
        }
    }

    /// <summary>A fan (or ring strip) around the centre over <paramref name="amount"/> of a full turn.</summary>
    private void Sweep(GraphicContext ctx, UiRect r, Vector4 color, float amount)
    {
        // Local Y points up, so angles grow anticlockwise: 0 is right, 90 top, 180 left, 270
        // bottom. Origin 2 clockwise with amount 0.25 runs from 90 to 0 degrees, the top right
        // quarter.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * (MathF.PI / 180f);
        float sweep = amount * MathF.Tau * (FillClockwise ? -1f : 1f);
        var centre = r.Center;
        var half = r.Size * 0.5f;
        bool ellipse = Shape == ImageShape.Ellipse;
        float inner = ellipse ? Math.Clamp(InnerRadius, 0f, 1f) : 0f;

        // Angles to visit: even steps, plus the rectangle's corners so its straight edges stay exact.
        Span<float> angles = stackalloc float[CircleSegments + 8];
        int n = 0;
        // A quarter turn gets 18 steps; at least one keeps a tiny fill drawable.
        int steps = Math.Max(1, (int)MathF.Ceiling(CircleSegments * amount));
        if (ellipse)
        {
            for (int i = 0; i <= steps; i++)
            {
                angles[n++] = start + sweep * i / steps;
            }
        }
        else
        {
            angles[n++] = start;
            float cornerAngle = MathF.Atan2(half.Y, half.X);
            Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
            float length = MathF.Abs(sweep);
            for (int k = 0; k < 4; k++)
            {
                // Fraction of the sweep at which this corner is reached.
                float along = FillClockwise ? start - corners[k] : corners[k] - start;
                // Wraps the distance into one turn. For a square swept clockwise from 270 degrees,
                // the 45 degree corner is 225 along: 0.625 of a full turn, but 1.25 of a half turn
                // and so left out.
                along -= MathF.Floor(along / MathF.Tau) * MathF.Tau;
                float f = along / length;
                if (f > 0f && f < 1f)
                {
                    angles[n++] = start + sweep * f;
                }
            }

            angles[n++] = start + sweep;
            // Corners were added in fixed order, not the order the sweep meets them; unsorted
            // slices would overlap.
            Sort(angles[..n], sweep < 0f);
        }

        ctx.Visible = true;
        var centreVertex = Vertex(ctx, r, centre, color);
        var prevOuter = Boundary(r, centre, half, angles[0], ellipse);
        var prevOuterV = Vertex(ctx, r, prevOuter, color);
        var prevInnerV = Vertex(ctx, r, centre + (prevOuter - centre) * inner, color);
        for (int i = 1; i < n; i++)
        {
            // A corner coinciding with a neighbouring angle would give an empty slice.
            if (MathF.Abs(angles[i] - angles[i - 1]) < 1e-6f)
            {
                continue;
            }

            var outer = Boundary(r, centre, half, angles[i], ellipse);
            var outerV = Vertex(ctx, r, outer, color);
            if (inner > 0f)
            {
                var innerV = Vertex(ctx, r, centre + (outer - centre) * inner, color);
                if (ctx.Visible)
                {
                    ctx.List.AddQuad(Sprite, prevInnerV, prevOuterV, outerV, innerV);
                }

                prevInnerV = innerV;
            }
            else if (ctx.Visible)
            {
                ctx.List.AddTriangle(Sprite, centreVertex, prevOuterV, outerV);
            }

            prevOuterV = outerV;
        }
    }

    /// <summary>
    /// For an ellipse the angle is a parameter stretched by the half size, not the true direction
    /// unless the shape is round. For a rectangle the nearer side ends the ray, and the clamp
    /// removes rounding overshoot.
    /// </summary>
    private static Vector2 Boundary(UiRect r, Vector2 centre, Vector2 half, float angle, bool ellipse)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        if (ellipse)
        {
            return centre + dir * half;
        }

        // Where the ray from the centre leaves the rectangle.
        float tx = MathF.Abs(dir.X) < 1e-9f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-9f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        var p = centre + dir * MathF.Min(tx, ty);
        return Vector2.Clamp(p, r.Min, r.Max);
    }

    /// <summary>
    /// Texture coordinates are relative to the full rectangle, so a partial fill crops the picture
    /// instead of squeezing it. V is flipped because local Y points up. Needs a width and height
    /// above 0, which Populate ensures.
    /// </summary>
    private UiVertex Vertex(GraphicContext ctx, UiRect r, Vector2 local, Vector4 color)
    {
        var uvRect = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        float u = (local.X - r.X) / r.Width;
        float v = 1f - (local.Y - r.Y) / r.Height;
        return new UiVertex(ctx.ToScreen(local), new Vector2(uvRect.X + u * uvRect.Z, uvRect.Y + v * uvRect.W), color);
    }

    /// <summary>
    /// Insertion sort in place; it gets six angles at most.
    /// </summary>
    private static void Sort(Span<float> values, bool descending)
    {
        for (int i = 1; i < values.Length; i++)
        {
            float x = values[i];
            int j = i - 1;
            while (j >= 0 && (descending ? values[j] < x : values[j] > x))
            {
                values[j + 1] = values[j];
                j--;
            }

            values[j + 1] = x;
        }
    }
}
