/*
 * Replays the draw list of a runtime's UI in list order, with depth testing off, so later commands
 * cover earlier ones. Paint sets the render state, tracks the current clip and hands each command
 * to DrawTriangles or DrawText, then restores culling and depth testing. Fonts and sprite textures
 * are loaded on first use into static caches shared by all calls, so painting needs the window's
 * GL context. The same font object measures for layout and supplies the glyphs, which keeps
 * measured and painted widths in step.
 */
using System.Numerics;
using Karo.Engine.UI;
using Raylib_cs;

namespace Karo.Engine.Raylib.UI;

/// <summary>
/// Paints a runtime's UI draw list with raylib on top of the 3-D view: triangles through rlgl (plain or
/// textured), text glyph by glyph from the system font, clip rectangles as scissor boxes. Call it after the
/// 3-D pass, inside the frame's drawing (the window host's overlay painters list takes <see cref="Paint"/>).
/// Installs the real font metrics into the runtime's UI on first use.
/// </summary>
public static class UiPainter
{
    /// <summary>
    /// Must stay a multiple of 3 so that no triangle is split between chunks: 7200 vertices go out
    /// as 3000, 3000 and 1200.
    /// </summary>
    private const int ChunkVertices = 3000;

    private static readonly UiFonts Fonts = new();
    /// <summary>
    /// Keyed by sprite instance; a null value records a failed load, so the file is not tried and
    /// logged again each frame.
    /// </summary>
    private static readonly Dictionary<Sprite, Texture2D?> Textures = new(ReferenceEqualityComparer.Instance);

    public static void Paint(Runtime runtime)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return;
        }

        var ui = runtime.UI;
        // Runs before the draw list is requested, and replaces any other measurer found on the UI.
        if (ui.TextMeasurer is not UiFonts)
        {
            ui.TextMeasurer = Fonts;
        }

        var list = ui.GetDrawList();
        if (list.Commands.Count == 0)
        {
            return;
        }

        // UI triangles come in either winding.
        Rlgl.DrawRenderBatchActive();
        // rlgl applies state when a batch is flushed, not when vertices are queued, so the flush
        // above must come before these switches or pending scene geometry would be drawn with
        // them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool clipping = false;
        UiRect clip = default;
        var vertices = list.Vertices;
        for (int i = 0; i < list.Commands.Count; i++)
        {
            var cmd = list.Commands[i];
            // The scissor changes only when the clip does, because raylib flushes the batch at
            // each change; neighbours with equal clips can share a batch.
            if (cmd.HasClip != clipping || (cmd.HasClip && cmd.Clip != clip))
            {
                if (clipping)
                {
                    Raylib_cs.Raylib.EndScissorMode();
                }

                clipping = cmd.HasClip;
                clip = cmd.Clip;
                if (clipping)
                {
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
            }

            if (cmd.Kind == UiDrawKind.Triangles)
            {
                DrawTriangles(vertices.Slice(cmd.First, cmd.Count), TextureOf(cmd.Sprite));
            }
            else
            {
                DrawText(list.GetText(cmd), cmd);
            }
        }

        // A clip still open after the last command would also cut off whatever is drawn next.
        if (clipping)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        // Flushed while culling and depth testing are still off, or the last queued triangles
        // would be drawn with both on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private static void DrawTriangles(ReadOnlySpan<UiVertex> vertices, uint texture)
    {
        for (int start = 0; start < vertices.Length; start += ChunkVertices)
        {
            var chunk = vertices.Slice(start, Math.Min(ChunkVertices, vertices.Length - start));
            // Makes room before Begin, so a full batch is flushed between chunks and not inside
            // one.
            Rlgl.CheckRenderBatchLimit(chunk.Length);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var v in chunk)
            {
                // Colour and texture coordinate come first because Vertex2f stores the values
                // current at that moment.
                Rlgl.Color4ub(Byte(v.Color.X), Byte(v.Color.Y), Byte(v.Color.Z), Byte(v.Color.W));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void DrawText(ReadOnlySpan<char> text, in UiDrawCommand cmd)
    {
        var font = Fonts.Get(cmd.Font ?? Karo.Engine.UI.Font.Default, cmd.FontSize);
        float size = cmd.FontSize;
        // The font is rasterised at a fixed size, so advances are scaled to the requested one:
        // size 18 uses the 20 pixel font at 0.9.
        float scale = size / font.BaseSize;
        float lineHeight = UiFonts.LineHeight * size;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        float blockHeight = lines * lineHeight;
        // Relies on the alignment values running row by row through a 3 by 3 grid: 5 gives row 1,
        // column 2, the middle right.
        int row = (int)cmd.Alignment / 3;
        int column = (int)cmd.Alignment % 3;
        // Text taller than its box gives a negative offset when centred, so it overflows equally
        // above and below.
        float y = row switch { 0 => 0f, 1 => (cmd.Height - blockHeight) * 0.5f, _ => cmd.Height - blockHeight };

        // Glyph boxes are one font size tall; centre them in the taller line.
        y += (lineHeight - size) * 0.5f;
        bool straight = MathF.Abs(cmd.Rotation) < 0.01f;
        var color = new Color(Byte(cmd.Color.X), Byte(cmd.Color.Y), Byte(cmd.Color.Z), Byte(cmd.Color.W));
        Rlgl.PushMatrix();
        // Translating before rotating makes the text turn about Origin, with pen positions
        // relative to it.
        Rlgl.Translatef(cmd.Origin.X, cmd.Origin.Y, 0f);
        if (!straight)
        {
            Rlgl.Rotatef(cmd.Rotation, 0f, 0f, 1f);
        }

        int lineStart = 0;
        // Runs one step past the end so that the end of the text closes the last line just as a
        // newline does.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            var line = text[lineStart..i];
            float width = 0f;
            foreach (char ch in line)
            {
                width += UiFonts.Advance(font, ch) * scale;
            }

            float x = column switch { 0 => 0f, 1 => (cmd.Width - width) * 0.5f, _ => cmd.Width - width };
            var pen = new Vector2(x, y);
            if (straight)
            {
                // Whole pixels keep the glyphs sharp.
                pen = new Vector2(MathF.Round(pen.X + cmd.Origin.X) - cmd.Origin.X, MathF.Round(pen.Y + cmd.Origin.Y) - cmd.Origin.Y);
            }

            foreach (char ch in line)
            {
                // Spaces draw nothing but still move the pen below.
                if (ch != ' ')
                {
                    Raylib_cs.Raylib.DrawTextCodepoint(font, ch, pen, size, color);
                }

                pen.X += UiFonts.Advance(font, ch) * scale;
            }

            y += lineHeight;
            lineStart = i + 1;
        }

        Rlgl.PopMatrix();
    }

    private static uint TextureOf(Sprite? sprite)
    {
        if (sprite is null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (!Textures.TryGetValue(sprite, out var texture))
        {
            texture = null;
            if (File.Exists(sprite.TexturePath))
            {
                var t = Raylib_cs.Raylib.LoadTexture(sprite.TexturePath);
                if (Raylib_cs.Raylib.IsTextureValid(t))
                {
                    Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    texture = t;
                }
            }

            if (texture is null)
            {
                Log.Error($"UI sprite \"{sprite.TexturePath}\" could not be loaded; it is drawn as plain colour.");
            }

            Textures[sprite] = texture;
        }

        // The default texture is plain white, so the vertex colours show unchanged.
        return texture?.Id ?? Rlgl.GetTextureIdDefault();
    }

    /// <summary>
    /// Clamps after rounding, so a channel of 1.2 becomes 306 and then 255 instead of wrapping
    /// round.
    /// </summary>
    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
