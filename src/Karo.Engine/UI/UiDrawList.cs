/*
 * Collects triangles and text runs into two shared buffers, with commands that refer to them by
 * start index and count. Neighbouring triangles with the same sprite and clip grow one command,
 * while each accepted text run gets its own. The clip is state copied into new commands, so it
 * must be set before adding. Clearing resets the counts but keeps the storage, so older commands
 * then no longer match the buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Karo.Engine.UI;

/// <summary>
/// The UI of one frame as primitives in screen pixels, in drawing order: what a backend paints. Built by
/// <see cref="UiSystem.GetDrawList"/>; buffers are kept between frames.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiVertex> vertices = new();
    private readonly List<UiDrawCommand> commands = new();
    private char[] chars = new char[256];
    private int charCount;
    private bool hasClip;
    private UiRect clip;

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    /// <summary>
    /// A view straight into the list's storage: take it after the last add, as growth moves the
    /// vertices to a new array.
    /// </summary>
    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    /// <summary>The characters of a text command.</summary>
    public ReadOnlySpan<char> GetText(in UiDrawCommand command) => chars.AsSpan(command.First, command.Count);

    internal void Clear()
    {
        vertices.Clear();
        commands.Clear();
        charCount = 0;
        hasClip = false;
    }

    /// <summary>Clip for the commands that follow; none removes it.</summary>
    internal void SetClip(bool enabled, UiRect rect)
    {
        hasClip = enabled;
        clip = rect;
    }

    internal void AddTriangle(Sprite? sprite, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (commands.Count == 0 || !CanAppend(commands[^1], sprite))
        {
            commands.Add(new UiDrawCommand { Kind = UiDrawKind.Triangles, First = vertices.Count, Sprite = sprite, HasClip = hasClip, Clip = clip });
        }

        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        // The indexer returns a copy of the struct, so the raised count has to be stored back.
        commands[^1] = commands[^1] with { Count = commands[^1].Count + 3 };
    }

    internal void AddQuad(Sprite? sprite, in UiVertex bl, in UiVertex tl, in UiVertex tr, in UiVertex br)
    {
        // Both halves share the bl-tr diagonal; six vertices are stored, in one command.
        AddTriangle(sprite, bl, tl, tr);
        AddTriangle(sprite, bl, tr, br);
    }

    internal void AddText(ReadOnlySpan<char> text, Font font, float fontSize, Vector2 origin, float width, float height,
        float rotation, TextAnchor alignment, Vector4 color)
    {
        if (text.IsEmpty || color.W <= 0f || fontSize <= 0f)
        {
            return;
        }

        if (charCount + text.Length > chars.Length)
        {
            // With 250 characters used and 600 more, doubling 256 gives only 512, so the size
            // becomes 850.
            Array.Resize(ref chars, Math.Max(chars.Length * 2, charCount + text.Length));
        }

        text.CopyTo(chars.AsSpan(charCount));
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            First = charCount,
            Count = text.Length,
            Font = font,
            FontSize = fontSize,
            Origin = origin,
            Width = width,
            Height = height,
            Rotation = rotation,
            Alignment = alignment,
            Color = color,
            HasClip = hasClip,
            Clip = clip,
        });
        charCount += text.Length;
    }

    /// <summary>
    /// Only the last command is a candidate, which preserves painting order; with clipping off, a
    /// leftover rectangle is ignored.
    /// </summary>
    private bool CanAppend(in UiDrawCommand last, Sprite? sprite) =>
        last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Sprite, sprite) && last.HasClip == hasClip && (!hasClip || last.Clip == clip);
}
