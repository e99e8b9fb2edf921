/*
 * Puts up the visual surroundings of a race circuit as children of one "Dressing" object and
 * reports what was built. Build runs its steps in an order that matters: Ground comes before
 * Woods, which plants at its heights, and Buildings comes before Boards, which leaves out the
 * spans the buildings took. Ground and Barriers look up the scene's field and walls by name and
 * hide their renderers, so these have to be in the scene beforehand. Positions come from the
 * layout's samples, with side 0 left of the centre line (sign -1) and side 1 right of it (sign
 * +1).
 */
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>What the circuit's dressing put up, for tests and the scene's own use.</summary>
public sealed record RaceDressingParts(SceneObject Root, StartGantry Gantry, int Trees, int Bushes, int TyreColumns, RollingGround? Ground);

/// <summary>
/// The circuit dressed: the drawn ground rolling beyond the walls, concrete barriers with a painted band and tyre
/// walls on the outside of the bends in place of the plain walls (their colliders unchanged), edge lines and grid
/// boxes, the start gantry, grandstands, the pit building with its lane, trackside boards and woods. All of it
/// only draws and stands beyond the walls (the gantry's beam spans the track well above any car), so the race
/// drives exactly as before.
/// </summary>
public static class RaceDressing
{
    /// <summary>Offset of the walls' middle from the centre line, and half their thickness (as the circuit builds them).</summary>
    public const float WallOffset = RaceCircuit.Width * 0.5f + RaceCircuit.RunOff;

    /// <summary>
    /// Also sets the tyre stacks: their radius is this value and their spacing twice it, so
    /// neighbouring stacks, 0.8 m apart, just touch. The circuit's colliders stay as they are, so a
    /// change here alone would part the look from what cars hit.
    /// </summary>
    public const float WallHalfThickness = 0.4f;

    /// <summary>
    /// Shared by the concrete panels and the tyre stacks, whose five tyres come out 0.24 m high
    /// each, so both kinds of wall end level.
    /// </summary>
    public const float WallHeight = 1.2f;

    /// <summary>Nothing the dressing stands on the ground comes nearer the centre line than this, metres.</summary>
    public const float Clearance = WallOffset + WallHalfThickness + 0.5f;

    /// <summary>The underside of the gantry's beam over the track, metres.</summary>
    public const float GantryClearance = 5.2f;

    // The field's top, as the circuit lays it, and how far below y = 0 what stands on it reaches.
    private const float FieldLevel = -0.05f;
    /// <summary>
    /// With the field's top at -0.05, a base at -0.15 is buried by 10 cm.
    /// </summary>
    private const float Sink = 0.15f;

    // The pit lane lies 2.5 cm over the field, clear of it in the depth buffer however far off.
    private const float PitLaneLevel = FieldLevel + 0.025f;

    private static readonly Color White = new(0.95f, 0.95f, 0.95f);

    /// <summary>Dresses the circuit of <paramref name="layout"/> with boxes for <paramref name="gridSlots"/> grid slots, vegetation at the running quality's density.</summary>
    public static RaceDressingParts Build(Scene scene, CircuitLayout layout, int gridSlots) =>
        Build(scene, layout, gridSlots, scene.Runtime.Rendering.Quality.VegetationDensity);

    /// <summary>
    /// Takes the vegetation density from the caller instead of the running quality. It is clamped
    /// to 0..1 only where it is handed to Woods.
    /// </summary>
    public static RaceDressingParts Build(Scene scene, CircuitLayout layout, int gridSlots, float vegetation)
    {
        var root = new SceneObject("Dressing", scene) { Layer = TrackBuilder.SceneryLayer };

        // A run that draws nothing (a simulation) needs only what the race start drives; none of the rest is solid.
        if (scene.Runtime.Rendering.SkipDrawing)
        {
            // The gantry is built even here because its lamps belong to the race start. The counts
            // are zero and the ground null, so callers have to cope with a null Ground.
            return new RaceDressingParts(root, Gantry(root, layout), 0, 0, 0, null);
        }

        var samples = layout.Samples;
        var line = new CentreLine(samples.Select(s => s.Position));
        // May be null when the scene has no usable field; Woods then plants on the flat field
        // level.
        var ground = Ground(scene, root, layout, line);
        int tyres = Barriers(scene, root, layout);
        Lines(root, layout, gridSlots);
        var gantry = Gantry(root, layout);
        var zones = Buildings(root, layout);
        Boards(root, layout, line, zones);
        var (trees, bushes) = Woods(root, layout, line, ground, zones, Math.Clamp(vegetation, 0f, 1f));
        return new RaceDressingParts(root, gantry, trees, bushes, tyres, ground);
    }

    private static Vector3 Right(CircuitLayout.Sample s) => TrackBuilder.Right(s.Direction);

    /// <summary>
    /// Wraps the index so that the lap closes: the last sample's successor is sample 0. The second
    /// addition is for negative indices, as C#'s remainder keeps the sign: with 100 samples, -5
    /// gives -5, then 95.
    /// </summary>
    private static CircuitLayout.Sample At(IReadOnlyList<CircuitLayout.Sample> samples, int i) => samples[((i % samples.Count) + samples.Count) % samples.Count];

    // The field drawn rolling from a little beyond the walls outwards; its collider stays flat.
    private static RollingGround? Ground(Scene scene, SceneObject root, CircuitLayout layout, CentreLine line)
    {
        // The field is found by name among the root objects. If it, its renderer or its mesh is
        // missing, nothing has been changed yet and the flat field stays as it was.
        var field = scene.RootObjects.FirstOrDefault(o => o.Name == "Field");
        var renderer = field?.GetComponent<MeshRenderer>();
        var filter = field?.GetComponent<MeshFilter>();
        if (field is null || renderer is null || filter?.SharedMesh is not { } mesh)
        {
            return null;
        }

        // The mesh's bounds are taken to world space, since the centre line is measured there. In
        // the 2D vectors below, Y holds world Z.
        var bounds = mesh.Bounds.Transformed(field.Transform.LocalToWorldMatrix);
        var min = new Vector2(bounds.Min.X, bounds.Min.Z);
        var max = new Vector2(bounds.Max.X, bounds.Max.Z);
        // Keeps the grid at roughly 60,000 cells however large the field is, and never finer than
        // 10 m. A field of 3000 by 2000 m gives exactly 10 m; one of 6000 by 4000 m gives 20 m.
        float cell = MathF.Max(10f, MathF.Sqrt((max.X - min.X) * (max.Y - min.Y) / 60000f));
        var size = max - min;
        float Rise(float x, float z)
        {
            // The ground stays flat up to 45 m from the centre line and reaches its full relief at
            // 150 m, so hills cannot rise through the track, the walls or what stands close behind
            // them. The limit of 160 m passed to the distance query lies beyond that outer edge.
            float d = line.Distance(x, z, 160f);
            float away = Smooth(45f, 150f, d);
            if (away <= 0f)
            {
                return 0f;
            }

            float u = (x - min.X) / size.X, v = (z - min.Y) / size.Y;
            // Multiplying two noises leaves high ground only where both are high. With both at 0.5
            // and the blend at 1, the rise is 3 + 28 * 0.25 = 10 m.
            return away * (3f + 28f * TileNoise.Fbm(u, v, 5, 3, 23) * TileNoise.Fbm(u, v, 2, 2, 31));
        }

        var rolling = new RollingGround(min, max, cell, FieldLevel, Rise);
        var grass = new Material("Rolling grass") { MainTexture = ProceduralTextures.Grass(), TextureVariation = 1f };
        rolling.Build(root, "Rolling ground", grass, 6f);
        // Only the renderer goes off, and only once the rolling mesh is built. The field object
        // keeps its collider, which is what stays underfoot.
        renderer.Enabled = false;
        return rolling;
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b with no slope at either end, so the relief starts without a
    /// crease. For 45 and 150, x = 71.25 gives t = 0.25 and a result of about 0.16. The two edges
    /// must differ, or the division fails.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Which samples of each side have a tyre wall: the outsides of the bends, as far as their run-off reaches.
    private static bool[][] TyreSamples(CircuitLayout layout)
    {
        var samples = layout.Samples;
        // First index is the side (0 left, 1 right), second the sample. An entry stands for the
        // stretch of wall from that sample to the next.
        var sides = new[] { new bool[samples.Count], new bool[samples.Count] };
        for (int seg = 0; seg < layout.Segments.Count; seg++)
        {
            var segment = layout.Segments[seg];
            if (segment.Angle == 0f)
            {
                continue;
            }

            // A negative angle puts the tyres on the right, a positive one on the left, the
            // outside of the bend in either case.
            int side = segment.Angle < 0f ? 1 : 0;
            for (int i = 0; i < samples.Count; i++)
            {
                if (samples[i].Segment == seg)
                {
                    // Each sample of the bend marks 8 samples before and 16 after itself, so the
                    // tyre wall starts ahead of the bend and runs on further past its exit.
                    // Indices wrap, so a bend near the end of the lap marks samples at its
                    // beginning.
                    for (int k = -8; k <= 16; k++)
                    {
                        sides[side][((i + k) % samples.Count + samples.Count) % samples.Count] = true;
                    }
                }
            }
        }

        return sides;
    }

    // The walls' look: textured concrete panels, tyre stacks filling the wall's own volume on the bends' outsides.
    private static int Barriers(Scene scene, SceneObject root, CircuitLayout layout)
    {
        // Both walls are needed. With either one missing the method leaves before hiding anything,
        // so a wall is not taken away without its replacement.
        var walls = new[] { "Wall left", "Wall right" }.Select(n => scene.RootObjects.FirstOrDefault(o => o.Name == n)?.GetComponent<MeshRenderer>()).ToArray();
        if (walls.Any(w => w is null))
        {
            return 0;
        }

        foreach (var w in walls)
        {
            w!.Enabled = false;
        }

        var samples = layout.Samples;
        var tyreAt = TyreSamples(layout);
        var concrete = new MeshBuilder();
        var backing = new MeshBuilder();
        var tyres = new PropBatch(150f);
        int columns = 0;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            float centre = sign * WallOffset;
            // Length covered so far along the middle of this side's wall. It drives both the
            // texture and the tyre spacing, so neither restarts at a sample, and it differs
            // between sides because the outer wall of a bend is longer.
            float travelled = 0f;
            float nextTyre = 0f;
            for (int i = 0; i < samples.Count; i++)
            {
                var a = samples[i];
                var b = At(samples, i + 1);
                Vector3 ra = Right(a), rb = Right(b);
                var up = new Vector3(0f, WallHeight, 0f);
                float len = Vector3.Distance(a.Position + ra * centre, b.Position + rb * centre);
                if (!tyreAt[side][i])
                {
                    Vector3 ai = a.Position + ra * (centre - sign * WallHalfThickness), bi = b.Position + rb * (centre - sign * WallHalfThickness);
                    Vector3 ao = a.Position + ra * (centre + sign * WallHalfThickness), bo = b.Position + rb * (centre + sign * WallHalfThickness);
                    // One texture width covers 4 m of wall, and each panel begins at the
                    // coordinate where the previous one ended, so no seam shows between panels of
                    // different lengths.
                    float u0 = travelled / 4f, u1 = (travelled + len) / 4f;
                    var toTrack = -sign * ra;
                    Props.Quad(concrete, ai, ai + up, bi + up, bi, new(u0, 1f), new(u0, 0f), new(u1, 0f), new(u1, 1f), toTrack);
                    Props.Quad(concrete, ao, ao + up, bo + up, bo, new(u0, 1f), new(u0, 0f), new(u1, 0f), new(u1, 1f), -toTrack);
                    // The top takes a thin strip near the picture's upper edge (v = 0.02), the
                    // same end that meets it on the two side faces.
                    Props.Quad(concrete, ai + up, ao + up, bo + up, bi + up, new(u0, 0.02f), new(u0, 0.02f), new(u1, 0.02f), new(u1, 0.02f), Vector3.UnitY);
                }
                else
                {
                    // A dark core behind the tyres, seen through the gaps between the stacks.
                    Vector3 ai = a.Position + ra * (centre - sign * 0.2f), bi = b.Position + rb * (centre - sign * 0.2f);
                    // Ends 8 cm below the wall's height, so the core does not show above the
                    // stacks.
                    var low = new Vector3(0f, WallHeight - 0.08f, 0f);
                    Props.Quad(backing, ai, ai + low, bi + low, bi, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, -sign * ra);
                    // Stacks stand 0.8 m apart by length and carry their spacing over sample
                    // borders. With stretches of 2 m, the first takes stacks at 0, 0.8 and 1.6;
                    // the next is due at 2.4, which lies at t = 0.2 of the second stretch. A
                    // stretch shorter than the spacing may get none.
                    while (nextTyre < travelled + len)
                    {
                        float t = (nextTyre - travelled) / MathF.Max(len, 1e-3f);
                        var at = PlainMath.Lerp(a.Position + ra * centre, b.Position + rb * centre, t);
                        TyreStack(tyres, at, columns++);
                        nextTyre += 2f * WallHalfThickness;
                    }
                }

                travelled += len;
                // After a concrete stretch this brings the next stack up to the present position.
                // Without it, the first tyre stretch that follows would place every stack "missed"
                // along the concrete, at negative t.
                nextTyre = MathF.Max(nextTyre, travelled);
            }
        }

        var concreteMaterial = new Material("Barrier") { MainTexture = Props.Barrier(), Smoothness = 0.2f };
        Props.Part(root, "Barriers", concrete.ToMesh("Barriers"), concreteMaterial);
        Props.Part(root, "Tyre wall core", backing.ToMesh("Tyre wall core"), new Material("Tyre wall core") { Color = new Color(0.05f, 0.05f, 0.05f) }).CastShadows = false;
        tyres.Emit(root, "Tyre wall", [new Material("Tyres") { Smoothness = 0.25f, SpecularStrength = 0.4f }]);
        return columns;
    }

    // Five tyres stacked to the wall's height, the top one painted in turns white and red.
    private static void TyreStack(PropBatch batch, Vector3 at, int index)
    {
        var mb = batch.At(at);
        // Each tyre bulges from 0.86 of the radius at its rims to the full radius at half height,
        // which leaves a groove between one tyre and the next.
        const float r = WallHalfThickness, tyre = WallHeight / 5f;
        using (mb.WithTransform(Matrix4x4.CreateTranslation(at)))
        {
            for (int k = 0; k < 5; k++)
            {
                bool top = k == 4;
                // Integer division groups the painted tops in threes: columns 0 to 2 are white, 3
                // to 5 red, 6 to 8 white again. The index runs on from the left side to the right.
                mb.Color = top ? (index / 3 % 2 == 0 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.8f, 0.12f, 0.1f)) : new Color(0.07f, 0.07f, 0.075f);
                float y0 = k * tyre;
                mb.AddLathe([new(r * 0.86f, y0), new(r, y0 + tyre * 0.5f), new(r * 0.86f, y0 + tyre)], 8, 0, caps: top);
            }
        }

        // Puts the builder's colour back, so that whatever is added to it next is not tinted by
        // the last tyre.
        mb.Color = Color.White;
    }

    // White edge lines on the straights (the kerbs mark the bends) and a box for each grid slot.
    private static void Lines(SceneObject root, CircuitLayout layout, int gridSlots)
    {
        var samples = layout.Samples;
        float half = RaceCircuit.Width * 0.5f;
        int start = RaceScene.SampleAt(samples, RaceCircuit.StartLine);
        var mb = new MeshBuilder();
        var lift = new Vector3(0f, 0.015f, 0f);
        for (int i = 0; i < samples.Count; i++)
        {
            var a = samples[i];
            var b = At(samples, i + 1);
            // A stretch is left out if either end is curved, so a line stops a sample short of a
            // bend instead of cutting into it. The stretches around the start line stay free for
            // its own marking.
            if (a.Curvature != 0f || b.Curvature != 0f || Math.Abs(i - start) <= 1)
            {
                continue;
            }

            foreach (float sign in new[] { -1f, 1f })
            {
                // The line is 20 cm wide and its outer edge keeps 25 cm from the edge of the
                // tarmac.
                float inner = sign * (half - 0.45f), outer = sign * (half - 0.25f);
                Props.Quad(mb, a.Position + Right(a) * inner + lift, b.Position + Right(b) * inner + lift, b.Position + Right(b) * outer + lift, a.Position + Right(a) * outer + lift, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector3.UnitY);
            }
        }

        for (int k = 0; k < gridSlots; k++)
        {
            // Distance of the slot along the lap, used only for the test below; the box itself is
            // placed by RaceScene.GridSlot. Counted in row spacings behind the start line, slots 0
            // to 3 lie at 1, 1.5, 2 and 2.5, so a change to the grid's staggering has to be made
            // here too.
            float along = RaceCircuit.StartLine - RaceScene.RowSpacing - (k / 2) * RaceScene.RowSpacing - (k % 2) * RaceScene.RowSpacing * 0.5f;
            // Later slots lie further back, so once one is less than 10 m from the lap's origin
            // the rest can be dropped as well.
            if (along < 10f)
            {
                break;
            }

            var (at, rotation) = RaceScene.GridSlot(layout, k);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var right = TrackBuilder.Right(forward);
            var front = at + forward * 2.9f + lift;
            void Bar(Vector3 centre, Vector3 across, float width, float depth)
            {
                var a = across * (width * 0.5f);
                // The depth direction is level and square to the given one, so the same helper
                // draws bars across the track and along it. The direction passed in must not be
                // vertical, or the cross product vanishes and cannot be normalised.
                var d = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, across)) * (depth * 0.5f);
                Props.Quad(mb, centre - a - d, centre - a + d, centre + a + d, centre + a - d, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector3.UnitY);
            }

            // The front bar's rear edge lies 0.1 m behind its middle. The side bars, 1.6 m long
            // and centred 0.9 m back, start exactly there, and their outer edges at 1.3 m match
            // its half width, so the three join without overlapping.
            Bar(front, right, 2.6f, 0.2f);
            Bar(front - right * 1.2f - forward * 0.9f, forward, 1.6f, 0.2f);
            Bar(front + right * 1.2f - forward * 0.9f, forward, 1.6f, 0.2f);
        }

        var paint = new Material("Track paint") { Color = White, Smoothness = 0.35f };
        Props.Part(root, "Track lines", mb.ToMesh("Track lines"), paint).CastShadows = false;
    }

    // Legs beyond both walls, the beam high over the start line, the lamp panel facing the grid.
    private static StartGantry Gantry(SceneObject root, CircuitLayout layout)
    {
        var samples = layout.Samples;
        var s = samples[RaceScene.SampleAt(samples, RaceCircuit.StartLine)];
        var obj = root.CreateChild("Start gantry");
        // In the gantry's own space +Z is the driving direction and Y = 0 the track's level. The
        // heights and offsets below are given in that space.
        obj.Transform.SetPositionAndRotation(s.Position + s.Direction * 1f, Props.Facing(s.Direction));
        // The feet are 1.2 m wide, so their inner faces stand exactly at the clearance.
        float span = Clearance + 0.6f;
        float beamY = GantryClearance + 2.3f;
        var frame = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // Legs and feet go down into the ground, which lies a little below the tarmac.
            using (frame.WithTransform(Matrix4x4.CreateTranslation(side * span, (beamY + 0.5f - Sink) * 0.5f, 0f)))
            {
                // The leg runs from -0.15 m up to 8 m, flush with the beam's top: its middle is at
                // (8 - 0.15) / 2 = 3.925 and its height is 8.15. The foot below is worked out the
                // same way, from -0.15 to 0.3 m.
                frame.AddBox(new Vector3(0.6f, beamY + 0.5f + Sink, 0.6f), 0.05f);
            }

            using (frame.WithTransform(Matrix4x4.CreateTranslation(side * span, 0.3f - (0.3f + Sink) * 0.5f, 0f)))
            {
                frame.AddBox(new Vector3(1.2f, 0.3f + Sink, 1.2f));
            }
        }

        using (frame.WithTransform(Matrix4x4.CreateTranslation(0f, beamY, 0f)))
        {
            frame.AddBox(new Vector3(2f * span + 0.6f, 1f, 0.7f), 0.05f);
        }

        // The lamp panel hangs under the beam's middle; lamps on its face towards the grid (-Z).
        float panelY = GantryClearance + 0.65f;
        // The panel is the gantry's lowest part over the track: centred at 5.85 m and 1.2 m high,
        // it ends at 5.25 m, just above GantryClearance. The beam's own underside is at 7 m.
        using (frame.WithTransform(Matrix4x4.CreateTranslation(0f, panelY, 0f)))
        {
            frame.AddBox(new Vector3(4.6f, 1.2f, 0.5f), 0.04f);
        }

        foreach (float side in new[] { -1.6f, 1.6f })
        {
            using (frame.WithTransform(Matrix4x4.CreateTranslation(side, (panelY + beamY) * 0.5f, 0f)))
            {
                frame.AddBox(new Vector3(0.12f, beamY - panelY, 0.12f));
            }
        }

        var steel = new Material("Gantry") { Color = new Color(0.16f, 0.17f, 0.19f), Metallic = 0.5f, Smoothness = 0.5f };
        Props.Part(obj, "Frame", frame.ToMesh("Start gantry"), steel);

        var banner = Props.Board("Gantry banner", "KARO GRAND PRIX", 15, new Color(0.95f, 0.95f, 0.95f), new Color(0.7f, 0.08f, 0.08f));
        var face = new MeshBuilder();
        // The height follows from the texture's proportions, so the lettering is not stretched.
        // The face lies at z = -0.36, 1 cm in front of the beam, to keep the two surfaces from
        // flickering into each other.
        float w = 9f, h = w * banner.MainTexture!.Height / banner.MainTexture.Width;
        Props.Quad(face, new(-w * 0.5f, beamY - h * 0.5f, -0.36f), new(-w * 0.5f, beamY + h * 0.5f, -0.36f), new(w * 0.5f, beamY + h * 0.5f, -0.36f), new(w * 0.5f, beamY - h * 0.5f, -0.36f), new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f), -Vector3.UnitZ);
        Props.Part(obj, "Banner", face.ToMesh("Gantry banner"), banner).CastShadows = false;

        // The component has to exist before the lamps are made, because they start with its Dark
        // material. The lamps in turn have to be assigned before SetLamps is called.
        var gantry = obj.AddComponent<StartGantry>();
        var lamps = new MeshRenderer[StartGantry.LampCount];
        for (int i = 0; i < lamps.Length; i++)
        {
            // Left to right as the grid sees it: the grid looks along +Z, so its left is -X.
            float x = (i - (lamps.Length - 1) * 0.5f) * 0.85f;
            // Each lamp is one mesh of two discs, 0.26 m above and below the panel's middle, so a
            // single renderer switches both together.
            var lamp = new MeshBuilder();
            foreach (float dy in new[] { 0.26f, -0.26f })
            {
                // The cylinder is first turned to face along Z and then moved to the panel's face;
                // in the other order the rotation would swing it about the gantry's origin.
                using (lamp.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI * 0.5f), Matrix4x4.CreateTranslation(x, panelY + dy, -0.27f))))
                {
                    lamp.AddCylinder(0.17f, 0.04f, 16);
                }
            }

            lamps[i] = Props.Part(obj, $"Lamp {i + 1}", lamp.ToMesh("Start lamp"), gantry.Dark);
            lamps[i].CastShadows = false;
        }

        gantry.Lamps = lamps;
        gantry.SetLamps(0, lightsOut: true);
        return gantry;
    }

    // Along-track spans (metres from the circuit's origin, on the main straight) that the buildings take, per side.
    private sealed record Zones(List<(float From, float To, int Side)> Spans)
    {
        /// <summary>
        /// Each span is widened by 10 m at both ends, which leaves room for half a board. On the
        /// left, the stand from 40 to 150 m blocks a board at 35 m, while one at 315 m is clear of
        /// both stands.
        /// </summary>
        public bool Taken(float distance, int side) => Spans.Any(s => s.Side == side && distance >= s.From - 10f && distance <= s.To + 10f);
    }

    private static Zones Buildings(SceneObject root, CircuitLayout layout)
    {
        var zones = new Zones([]);
        var straight = layout.Segments[0];
        // The buildings are laid out in a straight line from the first sample and reach to 400 m.
        // On a lap that opens with a bend or a shorter straight none are built, and the empty
        // zones block no boards.
        if (straight.Angle != 0f || straight.Length < 420f)
        {
            return zones;
        }

        var samples = layout.Samples;
        var s0 = samples[0];
        var along = s0.Direction;
        var right = Right(s0);
        Vector3 Place(float distance, float offset, float y) => s0.Position + along * distance + right * offset + new Vector3(0f, y, 0f);

        // The buildings stand a little sunk, so no gap shows under them on the field below the tarmac's level.
        Vector3 Sunk(float distance, float offset, float y) => Place(distance, offset, y - Sink);
        var rotation = Props.Facing(along);

        // Grandstands on the left, facing the grid and the start.
        var stands = new MeshBuilder();
        var structure = new MeshBuilder();
        var roofs = new MeshBuilder();
        foreach (var (from, to) in new[] { (40f, 150f), (170f, 280f) })
        {
            float length = to - from, mid = (from + to) * 0.5f;
            const float front = -(Clearance + 2.5f);
            const int tiers = 10;
            for (int k = 0; k < tiers; k++)
            {
                // Each tier is a solid box from the ground up, 0.6 m higher and 1.25 m further
                // back than the one before, so the steps need no separate risers. Heights run from
                // 1.2 m at the front to 6.6 m at the back.
                float height = 1.2f + k * 0.6f, depth = 1.25f;
                float offset = front - k * depth - depth * 0.5f;
                using (stands.WithTransform(Props.Pose(Sunk(mid, offset, height * 0.5f), rotation)))
                {
                    stands.AddBox(new Vector3(depth, height, length));
                }
            }

            float back = front - tiers * 1.25f;
            float top = 1.2f + tiers * 0.6f;
            using (structure.WithTransform(Props.Pose(Sunk(mid, back - 0.3f, (top + 2.5f) * 0.5f), rotation)))
            {
                structure.AddBox(new Vector3(0.6f, top + 2.5f, length + 0.6f));
            }

            foreach (float end in new[] { from, to })
            {
                using (structure.WithTransform(Props.Pose(Sunk(end, (front + back) * 0.5f, top * 0.5f + 0.3f), rotation)))
                {
                    structure.AddBox(new Vector3(MathF.Abs(back - front) + 0.6f, top + 0.6f, 0.5f));
                }
            }

            // Roof posts stand every 20 m, 5 m in from the ends: the stand from 40 to 150 m gets
            // them at 45, 65, 85, 105, 125 and 145.
            for (float p = from + 5f; p <= to - 5f; p += 20f)
            {
                using (structure.WithTransform(Props.Pose(Sunk(p, back + 0.6f, (top + 4.6f) * 0.5f), rotation)))
                {
                    structure.AddBox(new Vector3(0.35f, top + 4.6f, 0.35f));
                }
            }

            // A roof sloping down towards the track, cantilevered from the back.
            var tilt = Quaternion.CreateFromAxisAngle(along, MathF.PI / 180f * -6f);
            // In a quaternion product the right-hand factor acts first: the roof is turned to the
            // straight, then tipped by 6 degrees about the straight's direction in world space.
            using (roofs.WithTransform(Props.Pose(Sunk(mid, (front + back) * 0.5f - 0.5f, top + 4.2f), tilt * rotation)))
            {
                roofs.AddBox(new Vector3(MathF.Abs(back - front) + 2.5f, 0.3f, length + 2f), 0.1f);
            }

            zones.Spans.Add((from, to, 0));
        }

        var crowd = new Material("Crowd") { MainTexture = Props.Crowd(), TextureScale = new Vector2(0.25f, 0.8f), Smoothness = 0.1f };
        var concrete = new Material("Stand concrete") { Color = new Color(0.7f, 0.7f, 0.68f), Smoothness = 0.15f };
        var roof = new Material("Stand roof") { Color = new Color(0.85f, 0.86f, 0.9f), Metallic = 0.3f, Smoothness = 0.5f };
        Props.Part(root, "Grandstands", stands.ToMesh("Grandstands"), crowd);
        Props.Part(root, "Grandstand frames", structure.ToMesh("Grandstand frames"), concrete);
        Props.Part(root, "Grandstand roofs", roofs.ToMesh("Grandstand roofs"), roof);

        // The pit lane and garages on the right, from behind the grid to past the start.
        const float laneFrom = 30f, laneTo = 400f;
        // The lane begins at the clearance, the nearest line at which dressing may stand, and the
        // pit building is set back from its outer edge.
        float laneInner = Clearance, laneOuter = Clearance + 7f;
        var lane = new MeshBuilder();
        var lift = new Vector3(0f, 0.01f, 0f);
        // Texture coordinates are in metres, and the material's scale of 0.25 turns them into one
        // repeat every 4 m.
        Props.Quad(lane, Place(laneFrom, laneInner, PitLaneLevel), Place(laneTo, laneInner, PitLaneLevel), Place(laneTo, laneOuter, PitLaneLevel), Place(laneFrom, laneOuter, PitLaneLevel), new(0f, 0f), new(laneTo - laneFrom, 0f), new(laneTo - laneFrom, 7f), new(0f, 7f), Vector3.UnitY);
        var laneLine = new MeshBuilder();
        Props.Quad(laneLine, Place(laneFrom, laneInner + 0.5f, PitLaneLevel) + lift, Place(laneTo, laneInner + 0.5f, PitLaneLevel) + lift, Place(laneTo, laneInner + 0.7f, PitLaneLevel) + lift, Place(laneFrom, laneInner + 0.7f, PitLaneLevel) + lift, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector3.UnitY);
        var tarmac = new Material("Pit lane") { MainTexture = ProceduralTextures.Asphalt(), TextureScale = new Vector2(0.25f, 0.25f), Smoothness = 0.15f };
        Props.Part(root, "Pit lane", lane.ToMesh("Pit lane"), tarmac).CastShadows = false;
        Props.Part(root, "Pit lane line", laneLine.ToMesh("Pit lane line"), new Material("Pit line") { Color = White }).CastShadows = false;

        const float pitFrom = 60f, pitTo = 340f, pitHeight = 7f, pitDepth = 14f;
        float face = laneOuter + 0.5f;
        var pit = new MeshBuilder();
        using (pit.WithTransform(Props.Pose(Sunk((pitFrom + pitTo) * 0.5f, face + pitDepth * 0.5f, pitHeight * 0.5f), rotation)))
        {
            pit.AddBox(new Vector3(pitDepth, pitHeight, pitTo - pitFrom));
        }

        // The roof's overhang, and the control tower at the start line.
        using (pit.WithTransform(Props.Pose(Sunk((pitFrom + pitTo) * 0.5f, face + pitDepth * 0.5f - 1.5f, pitHeight + 0.2f), rotation)))
        {
            pit.AddBox(new Vector3(pitDepth + 3f, 0.4f, pitTo - pitFrom + 2f));
        }

        using (pit.WithTransform(Props.Pose(Sunk(RaceCircuit.StartLine + 10f, face + 6f, 8f), rotation)))
        {
            pit.AddBox(new Vector3(10f, 16f, 12f));
        }

        var glass = new MeshBuilder();
        using (glass.WithTransform(Props.Pose(Sunk(RaceCircuit.StartLine + 10f, face + 6f, 14.2f), rotation)))
        {
            // Slightly larger than the tower, so the glass stands out 15 cm all round and hides
            // the wall behind it.
            glass.AddBox(new Vector3(10.3f, 3.2f, 12.3f));
        }

        var doors = new MeshBuilder();
        for (float d = pitFrom + 3f; d + 5f <= pitTo - 3f; d += 7f)
        {
            // Leaves out doors that would overlap the tower's stretch. The tower is 12 m long and
            // centred 10 m past the start line, so it takes 4 to 16 m, and the test adds 1 m on
            // both sides.
            if (d + 5f > RaceCircuit.StartLine + 3f && d < RaceCircuit.StartLine + 17f)
            {
                continue;
            }

            var toward = -right;
            // The doors lie 3 cm in front of the building's face, so they are not lost in it.
            Vector3 p0 = Place(d, face - 0.03f, 0f), p3 = Place(d + 5f, face - 0.03f, 0f), up = new(0f, 4.2f, 0f);
            Props.Quad(doors, p0, p0 + up, p3 + up, p3, new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f), toward);
        }

        var walls = new Material("Pit building") { Color = new Color(0.9f, 0.9f, 0.88f), Smoothness = 0.3f };
        var tinted = new Material("Tower glass") { Color = new Color(0.12f, 0.16f, 0.2f), Smoothness = 0.9f, SkyReflection = 0.6f };
        Props.Part(root, "Pit building", pit.ToMesh("Pit building"), walls);
        Props.Part(root, "Tower glass", glass.ToMesh("Tower glass"), tinted);
        Props.Part(root, "Garage doors", doors.ToMesh("Garage doors"), new Material("Garage doors") { MainTexture = Props.GarageDoor(), Smoothness = 0.3f }).CastShadows = false;
        // The right side is blocked for the whole lane, not just the building, so no board stands
        // on the lane's inner edge.
        zones.Spans.Add((laneFrom, laneTo, 1));
        return zones;
    }

    /// <summary>
    /// Paired by index with BoardColours, which needs at least as many entries; a text without
    /// colours would fail in Boards with an index out of range.
    /// </summary>
    private static readonly string[] BoardTexts = ["KARO", "FAST TYRES", "RACE FUEL", "SPEED OIL", "GRIP+", "TURBO COLA"];

    private static readonly (Color Ink, Color Field)[] BoardColours =
    [
        (new(0.95f, 0.95f, 0.95f), new(0.75f, 0.08f, 0.08f)),
        (new(0.1f, 0.1f, 0.1f), new(0.98f, 0.8f, 0.15f)),
        (new(0.95f, 0.95f, 0.95f), new(0.1f, 0.25f, 0.65f)),
        (new(0.1f, 0.1f, 0.1f), new(0.92f, 0.92f, 0.9f)),
        (new(0.95f, 0.95f, 0.95f), new(0.1f, 0.45f, 0.2f)),
        (new(0.98f, 0.85f, 0.2f), new(0.12f, 0.12f, 0.14f)),
    ];

    // Boards on posts beyond the walls every 70 m on both sides, facing the track, where they stand clear of every part of it.
    private static void Boards(SceneObject root, CircuitLayout layout, CentreLine line, Zones zones)
    {
        var samples = layout.Samples;
        // One mesh for each text, as each text has its own material. The boards sharing a text are
        // then drawn as a single part.
        var faces = BoardTexts.Select(_ => new MeshBuilder()).ToArray();
        var posts = new MeshBuilder();
        const float width = 6f, height = 1.5f, lift = 1.5f;
        int n = 0;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (float d = 35f; d < layout.Length - 20f; d += 70f)
            {
                // The zones are measured along the main straight, so they are asked only for
                // samples of segment 0.
                if (samples[RaceScene.SampleAt(samples, d)].Segment == 0 && zones.Taken(d, side))
                {
                    continue;
                }

                var s = samples[RaceScene.SampleAt(samples, d)];
                var r = Right(s);
                var at = s.Position + r * sign * (Clearance + 0.8f);
                var edgeA = at - s.Direction * (width * 0.5f);
                var edgeB = at + s.Direction * (width * 0.5f);
                // Stepping sideways from one sample does not ensure distance from the rest of the
                // lap: inside a bend, or where another stretch runs close by, an end could reach
                // over the track. Both ends are therefore measured against the whole centre line.
                if (line.Distance(edgeA.X, edgeA.Z, Clearance + 1f) < Clearance || line.Distance(edgeB.X, edgeB.Z, Clearance + 1f) < Clearance)
                {
                    continue;
                }

                var toTrack = -sign * r;
                var along = s.Direction * (width * 0.5f) * sign;
                Vector3 low = at + new Vector3(0f, lift, 0f), high = at + new Vector3(0f, lift + height, 0f);

                // Left to right as read from the track.
                Props.Quad(faces[n % faces.Length], low - along, high - along, high + along, low + along, new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f), toTrack);
                // A single box serves as backing and support. It is centred 8 cm behind the face
                // and 12 cm thick, so its front stays 2 cm clear of the face, and it reaches from
                // 5 cm below the board's base level to just over its top.
                using (posts.WithTransform(Props.Pose(at - toTrack * 0.08f + new Vector3(0f, (lift + height) * 0.5f, 0f), Props.Facing(s.Direction))))
                {
                    posts.AddBox(new Vector3(0.12f, lift + height + 0.1f, width + 0.1f));
                }

                // Counts only boards that were put up, so the texts keep their turn when a place
                // is skipped.
                n++;
            }
        }

        for (int i = 0; i < faces.Length; i++)
        {
            var (ink, field) = BoardColours[i];
            Props.Part(root, "Boards " + BoardTexts[i], faces[i].ToMesh("Boards"), Props.Board("Board " + BoardTexts[i], BoardTexts[i], 10, ink, field)).CastShadows = false;
        }

        Props.Part(root, "Board backs", posts.ToMesh("Board backs"), new Material("Board backs") { Color = new Color(0.25f, 0.26f, 0.28f) });
    }

    private static (int Trees, int Bushes) Woods(SceneObject root, CircuitLayout layout, CentreLine line, RollingGround? ground, Zones zones, float density)
    {
        var (min, max) = AI.SceneKit.Bounds(layout);
        // Trees may stand up to 260 m beyond the circuit's bounds. The wood noise is scaled to
        // this same area, so changing the margin also moves the woods.
        var lo = new Vector2(min.X - 260f, min.Z - 260f);
        var hi = new Vector2(max.X + 260f, max.Z + 260f);
        var size = hi - lo;
        var s0 = layout.Samples[0];
        var batch = new PropBatch(160f);
        float Height(Vector3 p) => ground?.HeightAt(p.X, p.Z) ?? FieldLevel;

        // Away from the main straight's buildings: a box round the straight's first 420 m, 60 m either side.
        bool NearBuildings(Vector3 p)
        {
            // The position is split into metres along the straight and across it. The box ends at
            // 440 m: a point 430 m along and 50 m across is refused, one 445 m along is not. It
            // depends on position alone, so the area stays clear even if no buildings were put up.
            var rel = p - s0.Position;
            float along = Vector3.Dot(rel, s0.Direction), across = Vector3.Dot(rel, Right(s0));
            return along > 0f && along < 440f && MathF.Abs(across) < 60f;
        }

        float Wood(Vector3 p) => TileNoise.Fbm((p.X - lo.X) / size.X, (p.Z - lo.Y) / size.Y, 6, 3, 57);
        int trees = 0;
        Vegetation.Species[] species = [Vegetation.Species.Pine, Vegetation.Species.Oak, Vegetation.Species.Poplar];
        // The value for a place runs from 0.04 in the open to 0.94 in a wood, easing between noise
        // 0.48 and 0.66; at 0.57 it is 0.49. Single trees thus still turn up between the woods.
        foreach (var (p, random) in Vegetation.Scatter(lo, hi, 13f, density, 101, p => 0.04f + 0.9f * Smooth(0.48f, 0.66f, Wood(p))))
        {
            float scale = 0.8f + (float)random.NextDouble() * 0.5f;
            // Inside a wood only the first two species are drawn, pine and oak; poplars appear
            // where the noise is 0.6 or less. The order of the species array therefore matters.
            var kind = Wood(p) > 0.6f ? species[random.Next(2)] : species[random.Next(species.Length)];
            float d = line.Distance(p.X, p.Z, 60f);
            // The species' radius, scaled like the tree, is added to the distance, so it is the
            // crown and not just the trunk that keeps 6 m from the clearance line.
            if (d < Clearance + 6f + Vegetation.Radius(kind) * scale || NearBuildings(p))
            {
                continue;
            }

            Vegetation.Plant(batch, kind, new Vector3(p.X, Height(p), p.Z), random, scale);
            trees++;
        }

        // Bushes in a band just beyond the walls.
        int bushes = 0;
        foreach (var (p, random) in Vegetation.Scatter(new Vector2(min.X - 60f, min.Z - 60f), new Vector2(max.X + 60f, max.Z + 60f), 9f, density, 202, _ => 1f))
        {
            float d = line.Distance(p.X, p.Z, 50f);
            // Bushes keep to the strip from 3 m beyond the clearance to 40 m from the centre line.
            // The random draw comes last, so it is made only for places that passed the other
            // tests, and about 35 in 100 of those are kept.
            if (d < Clearance + 3f || d > 40f || NearBuildings(p) || random.NextDouble() > 0.35)
            {
                continue;
            }

            Vegetation.Plant(batch, Vegetation.Species.Bush, new Vector3(p.X, Height(p), p.Z), random, 0.8f + (float)random.NextDouble() * 0.6f);
            bushes++;
        }

        // Trees and bushes share one batch, so this has to come after both loops; anything planted
        // later would not be in the meshes.
        batch.Emit(root, "Woods", Vegetation.Materials());
        return (trees, bushes);
    }
}
