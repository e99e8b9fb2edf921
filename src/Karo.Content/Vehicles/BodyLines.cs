namespace Karo.Content.Vehicles;

/// <summary>
/// The key lines of a body in the car's frame (metres; Z forward, Y up from the root): ends, sill, beltline,
/// nose, roof and the four glass-house stations — windscreen base <see cref="ZA"/>, roof front <see cref="ZB"/>,
/// roof rear <see cref="ZC"/>, rear-window base <see cref="ZD"/>.
/// </summary>
internal sealed record BodyLines(CarShape Shape, float Ground, float S, float W, float R, float HalfBase, float Sill, float Belt, float Nose, float Roof, float Lip, float ZA, float ZB, float ZC, float ZD, float CabinHalf, float Split)
{
    /// <summary>Front and rear ends of the shell, inside the bumpers.</summary>
    public float ZF => S - 0.1f;

    public float ZR => -S + 0.1f;

    public float ArchRadius => R + 0.05f;

    public static BodyLines For(CarShape shape, CarTuning t, float ground)
    {
        float s = t.Body.Length * 0.5f, h = t.Body.Height, w = t.Body.Width;
        float r = t.Wheels.Radius;
        float sill = ground + MathF.Max(0.16f, r * 0.6f);
        float roof = ground + h;

        // Beltline, nose drop, boot lip, the four stations as shares of the half length, cabin inset.
        var (belt, nose, lip, a, b, c, d, inset) = shape switch
        {
            CarShape.Hatchback => (0.6f, 0.11f, 0f, 0.42f, 0.02f, -0.72f, -0.9f, 0.12f),
            CarShape.Coupe => (0.56f, 0.13f, 0.04f, 0.18f, -0.16f, -0.5f, -0.8f, 0.17f),
            _ => (0.6f, 0.1f, 0.02f, 0.34f, 0.04f, -0.42f, -0.64f, 0.13f),
        };
        float beltY = ground + h * belt;
        float halfBase = t.Wheels.Wheelbase * 0.5f;
        // The B-pillar: just behind the middle of the wheelbase on a sedan, just ahead on the shorter hatchback.
        float split = shape == CarShape.Hatchback ? 0.02f : -0.05f;
        return new BodyLines(shape, ground, s, w, r, halfBase, sill, beltY, beltY - nose, roof, lip, a * s, b * s, c * s, d * s, w * 0.5f - inset, split);
    }
}
