using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a car's body in its style from its <see cref="BodyShape"/>: a rounded lower body with closed wheel
/// wells, a glass house with its roof and pillars, and every part damage may move, break or drop as its own
/// object under "Body": "Hood", "Trunk", the doors ("Door_FL" ... or "Door_L"/"Door_R" on a coupe),
/// "Bumper_F"/"Bumper_R" with their number plates, the lamps ("HeadLight_L" ... "TailLight_R") and each
/// window pane ("Glass_Front" ...), glass drawn transparent. Each part's origin is its hinge or centre, so it can
/// later swing or fall off on its own; panels and lamps lie on the body's curves.
/// </summary>
internal static class CarBodyBuilder
{
    /// <summary>
    /// Submesh numbers, which must match the order of the material arrays: Build lists paint, trim,
    /// interior, and a part using Trim must list paint first and trim second.
    /// </summary>
    private const int Paint = 0;
    private const int Trim = 1;
    private const int Interior = 2;

    // How far panels stand proud of the body, and the glass sits back in its frame, metres.
    private const float PanelLift = 0.005f;
    private const float GlassInset = 0.004f;

    // The lining inside the roof and pillars, this far in from their paint.
    private const float LiningDepth = 0.008f;

    /// <summary>Adds the body and its parts under <paramref name="root"/> and the body colliders to it; returns the body renderer.</summary>
    public static MeshRenderer Build(SceneObject root, CarTuning t, float ground)
    {
        var look = t.Look;
        var shape = BodyShape.For(t, ground);
        var lines = shape.Lines;
        var materials = new BodyMaterials(look);

        var body = root.CreateChild("Body");
        var mb = new MeshBuilder();
        var floor = new MeshBuilder();
        Shell(mb, floor, shape);
        GlassHouse(mb, shape);
        Details(mb, shape, t);
        body.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(t.Name + " body");
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [materials.Paint, materials.Trim, materials.Interior];

        // The flat floor pan is never seen dented: it stays out of the dented shell and its vertex budget.
        var underbody = body.CreateChild("Underbody");
        underbody.AddComponent<MeshFilter>().SharedMesh = floor.ToMesh(t.Name + " underbody");
        underbody.AddComponent<MeshRenderer>().SharedMaterial = materials.Interior;

        Hood(body, shape, materials);
        Trunk(body, shape, materials, look.Spoiler);
        Doors(body, shape, materials);
        Bumpers(body, shape, materials, NumberPlates.For(t.Name));
        Lamps(body, shape, materials);
        Glass(body, shape, materials);

        // The colliders keep to the body's lines, whatever the drawn shape: the car drives as it always has.
        var shell = root.AddComponent<BoxCollider>();
        shell.Size = new Vector3(lines.W, lines.Belt - lines.Sill, 2f * lines.S);
        shell.Center = new Vector3(0f, (lines.Belt + lines.Sill) * 0.5f, 0f);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(2f * lines.CabinHalf, lines.Roof - lines.Belt, lines.ZA - lines.ZD);
        cabin.Center = new Vector3(0f, (lines.Roof + lines.Belt) * 0.5f, (lines.ZA + lines.ZD) * 0.5f);
        return renderer;
    }

    // The lower body: paint outside, dark in the wheel wells and on the cabin floor seen through the glass; the
    // floor pan between the wells goes to its own builder.
    private static void Shell(MeshBuilder mb, MeshBuilder floor, BodyShape s)
    {
        var l = s.Lines;
        var normals = s.LowerNormals;
        const int columns = BodyShape.LowerColumns;
        int Region(int r, int c)
        {
            int j = c < BodyShape.HalfColumns - 1 ? c : columns - 1 - c;
            if (j == 0)
            {
                return -1;
            }

            if (j <= 2)
            {
                return Interior;
            }

            float z = (s.LowerZ[r] + s.LowerZ[r + 1]) * 0.5f;
            bool cabin = z < l.ZA && z > l.ZD;
            return cabin && j >= BodyShape.TopCabinEdge ? Interior : Paint;
        }

        mb.AddGrid(s.Lower, normals, columns, wrap: true, Paint, (r, c) => Region(r, c) == Paint);
        mb.AddGrid(s.Lower, normals, columns, wrap: true, Interior, (r, c) => Region(r, c) == Interior);
        floor.AddGrid(s.Lower, normals, columns, wrap: true, 0, (r, c) => Region(r, c) < 0);
        mb.AddFan(s.Lower.AsSpan(0, columns), -Vector3.UnitZ, Paint);
        mb.AddFan(s.Lower.AsSpan(s.Lower.Length - columns, columns), Vector3.UnitZ, Paint);
    }

    private enum Cell
    {
        Frame,
        Seal,
        Pillar,
        Windscreen,
        RearWindow,
        SideFront,
        SideRear,
        Side,
    }

    // What a cell of the glass house is: frame in paint or trim, or a window pane.
    private static Cell CanopyCell(BodyShape s, int r, int c)
    {
        var l = s.Lines;
        const int half = BodyShape.CanopyHalf - 1;
        int band = c < half ? c : (2 * half) - 1 - c;
        float z = (s.CanopyZ[r] + s.CanopyZ[r + 1]) * 0.5f;
        if (band < BodyShape.SeamTop)
        {
            return Cell.Seal;
        }

        if (band < BodyShape.WindowTop)
        {
            if (z <= s.QuarterEnd || z >= l.ZA)
            {
                return Cell.Frame;
            }

            if (l.Shape == CarShape.Coupe)
            {
                return Cell.Side;
            }

            if (MathF.Abs(z - l.Split) < BodyShape.PillarHalf)
            {
                return Cell.Pillar;
            }

            return z > l.Split ? Cell.SideFront : Cell.SideRear;
        }

        if (band < BodyShape.PillarInner)
        {
            return Cell.Frame;
        }

        if (z > l.ZB + 0.04f && z < l.ZA - 0.03f)
        {
            return Cell.Windscreen;
        }

        return z > l.ZD + 0.03f && z < l.ZC - 0.03f ? Cell.RearWindow : Cell.Frame;
    }

    private static bool IsGlass(Cell p) => p >= Cell.Windscreen;

    // Roof, pillars and window surrounds, with a dark lining inside so the cockpit view sees a roof over it.
    private static void GlassHouse(MeshBuilder mb, BodyShape s)
    {
        var normals = s.CanopyNormals;
        const int columns = BodyShape.CanopyColumns;
        mb.AddGrid(s.Canopy, normals, columns, wrap: false, Paint, (r, c) => CanopyCell(s, r, c) == Cell.Frame);
        mb.AddGrid(s.Canopy, normals, columns, wrap: false, Trim, (r, c) => CanopyCell(s, r, c) is Cell.Seal or Cell.Pillar);
        // Not where the glass house is still low at the foot of the windscreen or the rear window: hidden there, and
        // its rails too tightly curved to take the offset.
        float Height(int r) => s.Canopy[(r * columns) + BodyShape.CanopyHalf - 1].Y - s.Canopy[r * columns].Y;
        bool Tall(int r) => Height(r) > 0.15f && Height(r + 1) > 0.15f;
        mb.AddGrid(s.Canopy, normals, columns, wrap: false, Interior, (r, c) => Tall(r) && !IsGlass(CanopyCell(s, r, c)), offset: -LiningDepth, flip: true);
    }

    // Mirrors, grille, sill trims, wiper arms and tail pipes.
    private static void Details(MeshBuilder mb, BodyShape s, CarTuning t)
    {
        var l = s.Lines;
        foreach (float side in Sides)
        {
            // The housing's outer face is the car's widest point.
            var mirror = new Vector3(side * ((l.W * 0.5f) + 0.06f), l.Belt + 0.07f, l.ZA - 0.1f);
            using (mb.WithTransform(Matrix4x4.CreateTranslation(mirror)))
            {
                mb.AddBox(new Vector3(0.14f, 0.095f, 0.1f), 0.02f, Paint, bevelSegments: 3);
            }

            Box(mb, new(0.11f, 0.07f, 0.01f), mirror + new Vector3(side * 0.005f, 0f, -0.048f), 0.003f, Trim);
            Box(mb, new(0.09f, 0.035f, 0.05f), new(side * ((l.W * 0.5f) - 0.035f), l.Belt + 0.035f, l.ZA - 0.09f), 0.01f, Trim);

            // A dark strip along the sill between the wheels.
            float from = -l.HalfBase + l.ArchRadius + 0.04f, to = l.HalfBase - l.ArchRadius - 0.04f;
            BodyPanels.OnBody(mb, (r, c) => s.SidePoint(side, l.Sill + 0.035f + (0.055f * c), from + ((to - from) * r / 7f)), 8, 2, 0.004f, 0.01f, Trim);
        }

        // Dark bezels round the lamps' lenses.
        foreach (float side in Sides)
        {
            var (inner, outer, y, height) = HeadLamp(s);
            Bezel(mb, s, side, inner, outer, y, height, front: true);
            (inner, outer, y, height) = TailLamp(s);
            Bezel(mb, s, side, inner, outer, y, height, front: false);
        }

        // The grille between the headlamps, and a badge on it.
        float grilleTop = l.Nose - 0.17f, grilleBottom = l.Sill + 0.27f;
        float grilleHalf = s.HalfWidth(l.ZF) - 0.45f;
        if (grilleTop > grilleBottom + 0.04f)
        {
            BodyPanels.EndPanel(mb, s, -grilleHalf, grilleHalf, grilleBottom, grilleTop, front: true, 0.004f, 0.02f, Trim, columns: 9, rows: 3);
            for (int i = 1; i <= 2; i++)
            {
                float y = grilleBottom + ((grilleTop - grilleBottom) * i / 3f);
                BodyPanels.EndPanel(mb, s, -grilleHalf + 0.02f, grilleHalf - 0.02f, y - 0.008f, y + 0.008f, front: true, 0.008f, 0.01f, Paint, columns: 9, rows: 2);
            }

            var badge = s.EndPoint(0f, (grilleTop + grilleBottom) * 0.5f, front: true).Position;
            Box(mb, new(0.07f, 0.04f, 0.02f), badge + new Vector3(0f, 0f, 0.01f), 0.008f, Paint);
        }

        // Wiper arms resting at the foot of the windscreen.
        float wiperZ = l.ZA - 0.07f;
        float wiperY = s.CanopyCentre(wiperZ).Y + 0.012f;
        foreach (float x in new[] { -0.45f, 0.05f })
        {
            var foot = new Vector3(x + 0.2f, wiperY, wiperZ);
            using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationY(-0.08f), Matrix4x4.CreateTranslation(foot))))
            {
                mb.AddBox(new Vector3(0.42f, 0.012f, 0.015f), 0.004f, Trim);
            }
        }

        if (l.Shape == CarShape.Hatchback)
        {
            RoofSpoiler(mb, s);
        }

        foreach (var pipe in CarEffectsBuilder.ExhaustPoints(t, l))
        {
            // From under the bumper to just short of the smoke's start.
            using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(pipe + new Vector3(0f, 0f, 0.09f)))))
            {
                mb.AddLathe([new(0.024f, -0.05f), new(0.024f, -0.07f), new(0.03f, -0.07f), new(0.03f, 0.07f)], 14, Trim);
            }
        }
    }

    // A lip over the hatchback's rear window, carrying on the roof's line.
    private static void RoofSpoiler(MeshBuilder mb, BodyShape s)
    {
        var l = s.Lines;
        float half = s.BaseHalf - 0.14f;
        float y = s.CanopyCentre(l.ZC).Y - 0.012f;

        // Its section runs back from the roof's end ("out" is rearwards), thin at the tip.
        ReadOnlySpan<Vector2> section = [new(-0.02f, 0.004f), new(0.06f, 0.008f), new(0.15f, -0.01f), new(0.14f, -0.025f), new(0.02f, -0.03f)];
        const int n = 9;
        var path = new Vector3[n];
        var back = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float x = -half + (2f * half * i / (n - 1));
            path[i] = new Vector3(x, y - (0.02f * (x / half) * (x / half)), l.ZC - 0.01f);
            back[i] = -Vector3.UnitZ;
        }

        BodyPanels.Sweep(mb, path, back, section, Paint);
    }

    private static void Bezel(MeshBuilder mb, BodyShape s, float side, float inner, float outer, float y, float height, bool front)
    {
        const float rim = 0.015f;
        float x0 = side * (inner - rim), x1 = side * (outer + (rim * 0.5f));
        BodyPanels.EndPanel(mb, s, MathF.Min(x0, x1), MathF.Max(x0, x1), y - (height * 0.5f) - rim, y + (height * 0.5f) + rim, front, 0.003f, 0.02f, Trim, columns: 6, rows: 3);
    }

    private static void Hood(SceneObject body, BodyShape s, BodyMaterials m)
    {
        var l = s.Lines;
        var hinge = new Vector3(0f, l.Belt, l.ZA);
        Part(body, "Hood", hinge, [m.Paint], mb =>
        {
            float rear = l.ZA + 0.03f, front = l.ZF - 0.05f;
            TopPanel(mb, s, rear, front, 14, 13, z => HoodHalf(s, z));
        });
    }

    // The hood's and the boot lid's half width: inside the shoulder, and between the fenders on a coupe.
    private static float HoodHalf(BodyShape s, float z)
    {
        var l = s.Lines;
        float inside = s.HalfWidth(z) - 0.11f - (l.Shape == CarShape.Coupe ? 0.13f : 0f);
        return MathF.Min((l.W - 0.2f) * 0.5f, inside);
    }

    // A panel on the body's top between two stations, rows along the car and columns across.
    private static void TopPanel(MeshBuilder mb, BodyShape s, float rear, float front, int rows, int columns, Func<float, float> halfWidth)
    {
        BodyPanels.OnBody(
            mb,
            (r, c) =>
            {
                float z = rear + ((front - rear) * r / (rows - 1));
                float hx = halfWidth(z);
                return s.TopPoint(-hx + (2f * hx * c / (columns - 1)), z);
            },
            rows,
            columns,
            PanelLift,
            0.015f,
            Paint);
    }

    private static void Trunk(SceneObject body, BodyShape s, BodyMaterials m, bool spoiler)
    {
        var l = s.Lines;
        if (l.Shape == CarShape.Hatchback)
        {
            // The tailgate: the rear face between the bumper and the rear window, hinged at its top.
            var hinge = new Vector3(0f, l.Belt - 0.03f, l.ZR);
            Part(body, "Trunk", hinge, [m.Paint, m.Trim], mb =>
            {
                float bottom = l.Sill + 0.27f, top = l.Belt - 0.03f;
                float half = s.HalfWidth(l.ZR) - 0.21f;
                BodyPanels.EndPanel(mb, s, -half, half, bottom, top, front: false, PanelLift, 0.015f, Paint, columns: 9, rows: 6);
                float y = (top + bottom) * 0.5f;
                BodyPanels.EndPanel(mb, s, -0.26f, 0.26f, y - 0.05f, y + 0.05f, front: false, PanelLift + 0.006f, 0.02f, Trim, columns: 5, rows: 2);
            });
            return;
        }

        var pivot = new Vector3(0f, l.Belt, l.ZD);
        var lid = Part(body, "Trunk", pivot, [m.Paint, m.Trim], mb =>
        {
            float rear = l.ZR + 0.05f, front = l.ZD - 0.03f;
            TopPanel(mb, s, rear, front, 8, 13, z => HoodHalf(s, z));
        });
        if (spoiler)
        {
            // Its own object on the lid: it opens and falls with the lid, and is not sheet metal to dent.
            var wing = lid.CreateChild("Wing");
            var mb = new MeshBuilder();
            using (mb.WithTransform(Matrix4x4.CreateTranslation(-pivot)))
            {
                Wing(mb, s, 0);
            }

            wing.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Wing");
            wing.AddComponent<MeshRenderer>().SharedMaterial = m.Trim;
        }
    }

    // A rear wing on two stands, with end plates; its section is a thin aerofoil.
    private static void Wing(MeshBuilder mb, BodyShape s, int subMesh)
    {
        var l = s.Lines;
        float wingY = l.Belt + l.Lip + 0.16f;
        float wingZ = l.ZR + 0.16f;
        float half = (l.W * 0.5f) - 0.1f;
        // The sharp trailing edge given twice, so the top and the underside keep their own shading.
        ReadOnlySpan<Vector2> foil = [new(0.13f, -0.005f), new(0.06f, 0.012f), new(-0.04f, 0.02f), new(-0.12f, 0.008f), new(-0.13f, -0.004f), new(-0.04f, -0.01f), new(0.06f, -0.012f), new(0.13f, -0.005f)];
        const int n = 9;
        var path = new Vector3[n];
        var across = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float x = -half + (2f * half * i / (n - 1));

            // The section lies along the car, so "out" is back along Z; the wing bows down a little at its tips.
            float u = x / half;
            path[i] = new Vector3(x, wingY - (0.02f * u * u), wingZ);
            across[i] = -Vector3.UnitZ;
        }

        BodyPanels.Sweep(mb, path, across, foil, subMesh);
        foreach (float side in Sides)
        {
            Box(mb, new(0.04f, 0.16f, 0.09f), new(side * (half - 0.25f), wingY - 0.085f, wingZ + 0.02f), 0.012f, subMesh);
            Box(mb, new(0.012f, 0.11f, 0.3f), new(side * (half + 0.006f), wingY - 0.01f, wingZ), 0.004f, subMesh);
        }
    }

    private static void Doors(SceneObject body, BodyShape s, BodyMaterials m)
    {
        var l = s.Lines;
        float front = l.HalfBase - l.ArchRadius - 0.03f;
        float rear = -l.HalfBase + l.ArchRadius + 0.03f;
        foreach (float side in Sides)
        {
            string n = side < 0f ? "L" : "R";
            if (l.Shape == CarShape.Coupe)
            {
                Door(body, "Door_" + n, side, front, rear + ((front - rear) * 0.3f), s, m);
            }
            else
            {
                Door(body, "Door_F" + n, side, front, l.Split + 0.01f, s, m);
                Door(body, "Door_R" + n, side, l.Split - 0.01f, rear, s, m);
            }
        }
    }

    // A door skin on the body's side, hinged at its front edge, with a handle.
    private static void Door(SceneObject body, string name, float side, float front, float rear, BodyShape s, BodyMaterials m)
    {
        var l = s.Lines;
        float x = side * ((l.W * 0.5f) + 0.006f);
        float bottom = l.Sill + 0.12f, top = l.Belt - 0.08f;
        Part(body, name, new Vector3(x, (top + bottom) * 0.5f, front), [m.Paint, m.Trim], mb =>
        {
            const int rows = 12, columns = 9;
            BodyPanels.OnBody(mb, (r, c) => s.SidePoint(side, bottom + ((top - bottom) * c / (columns - 1)), rear + ((front - rear) * r / (rows - 1))), rows, columns, PanelLift, 0.012f, Paint);
            var handle = s.SidePoint(side, top - 0.07f, rear + 0.17f).Position + new Vector3(side * 0.016f, 0f, 0f);
            Box(mb, new(0.025f, 0.03f, 0.13f), handle, 0.008f, Trim);
        });
    }

    private static void Bumpers(SceneObject body, BodyShape s, BodyMaterials m, Material plate)
    {
        var l = s.Lines;
        foreach (float end in Sides)
        {
            float z = end * (l.S - 0.11f);
            var pivot = new Vector3(0f, l.Sill + 0.12f, z);
            Part(body, end > 0f ? "Bumper_F" : "Bumper_R", pivot, [m.Paint, m.Trim, plate], mb =>
            {
                // The plinth the plate sits on and the lip under the bumper are the car's ends: the car's measured
                // length, which the drivers' look-ahead rays start from, stays as it has always been.
                Box(mb, new(0.3f, 0.12f, 0.22f), new(0f, l.Sill + 0.13f, z), 0.06f, Paint);
                Box(mb, new(l.W * 0.55f, 0.04f, 0.2f), new(0f, l.Sill + 0.01f, z + (end * 0.025f)), 0.02f, Trim);
                Wrap(mb, s, end, z);
                Plate(mb, new Vector3(0f, l.Sill + 0.13f, z + (end * 0.112f)), end);
                if (end > 0f)
                {
                    // Air intakes either side of the plate.
                    foreach (float side in Sides)
                    {
                        Box(mb, new(0.3f, 0.06f, 0.02f), new(side * 0.45f, l.Sill + 0.1f, z + 0.095f), 0.01f, Trim);
                    }
                }
            });
        }
    }

    // The bumper bar wrapping round the end of the body, from corner to corner, inside the end's measured depth.
    private static void Wrap(MeshBuilder mb, BodyShape s, float end, float z)
    {
        var l = s.Lines;
        float half = s.HalfWidth(end > 0f ? l.ZF - 0.1f : l.ZR + 0.1f) + 0.01f;
        float tip = z + (end * 0.1f), back = z - (end * 0.085f);
        const int n = 15;
        var path = new Vector3[n];
        var outward = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A squared-off ellipse in plan: straight across the middle, turning back at the corners.
            float a = MathF.PI * i / (n - 1);
            float c = MathF.Cos(a), sn = MathF.Max(MathF.Sin(a), 0f);
            float x = -half * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.4f);
            float along = MathF.Pow(sn, 0.4f);
            path[i] = new Vector3(x, l.Sill + 0.12f, back + ((tip - back) * along));
            float nx = -MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 1.6f) / half;
            float nz = end * MathF.Pow(sn, 1.6f) / MathF.Abs(tip - back);
            outward[i] = Vector3.Normalize(new Vector3(nx, 0f, nz) + new Vector3(0f, 0f, end * 1e-4f));
        }

        ReadOnlySpan<Vector2> section =
        [
            new(-0.08f, 0.115f), new(-0.03f, 0.118f), new(-0.004f, 0.1f), new(0f, 0.07f), new(0.004f, 0.0f),
            new(0f, -0.06f), new(-0.02f, -0.09f), new(-0.05f, -0.1f), new(-0.08f, -0.1f),
        ];
        // Never behind the plinth's back face, which bounds the part.
        float limit = z - (end * 0.105f);
        BodyPanels.Sweep(mb, path, outward, section, Paint, p => end > 0f ? p with { Z = MathF.Max(p.Z, limit) } : p with { Z = MathF.Min(p.Z, limit) });
    }

    // A registration plate in a dark frame, facing out of the end.
    private static void Plate(MeshBuilder mb, Vector3 centre, float end)
    {
        Box(mb, new(NumberPlates.Width + 0.02f, NumberPlates.Height + 0.02f, 0.006f), centre, 0.003f, Trim);
        NumberPlates.Add(mb, centre + new Vector3(0f, 0f, end * 0.0035f), end, 2);
    }

    private static void Lamps(SceneObject body, BodyShape s, BodyMaterials m)
    {
        foreach (float side in Sides)
        {
            string n = side < 0f ? "L" : "R";
            var (inner, outer, y, height) = HeadLamp(s);
            EndLamp(body, "HeadLight_" + n, s, side, inner, outer, y, height, front: true, m.HeadLamp);
            (inner, outer, y, height) = TailLamp(s);
            EndLamp(body, "TailLight_" + n, s, side, inner, outer, y, height, front: false, m.TailLamp);
        }
    }

    /// <summary>Where a headlamp sits on the nose (its inner and outer edge from the centre line, its middle's height, its height).</summary>
    internal static (float Inner, float Outer, float Y, float Height) HeadLamp(BodyShape s)
    {
        var l = s.Lines;
        float outer = s.HalfWidth(l.ZF - 0.1f) - 0.06f;
        return l.Shape switch
        {
            CarShape.Coupe => (outer - 0.4f, outer, l.Nose - 0.1f, 0.075f),
            CarShape.Hatchback => (outer - 0.28f, outer, l.Nose - 0.12f, 0.13f),
            _ => (outer - 0.34f, outer, l.Nose - 0.12f, 0.11f),
        };
    }

    /// <summary>Where a tail lamp sits on the tail: upright on a hatchback, a wide band on the others.</summary>
    internal static (float Inner, float Outer, float Y, float Height) TailLamp(BodyShape s)
    {
        var l = s.Lines;
        float outer = s.HalfWidth(l.ZR + 0.1f) - 0.03f;
        return l.Shape == CarShape.Hatchback ? (outer - 0.14f, outer, l.Belt - 0.19f, 0.32f) : (outer - 0.42f, outer, l.Belt - 0.15f, 0.12f);
    }

    /// <summary>
    /// A lamp on the body's end, its object at the middle of its lens: x from <paramref name="inner"/> to
    /// <paramref name="outer"/> on the side <paramref name="side"/>, centred at height <paramref name="y"/>.
    /// </summary>
    internal static SceneObject EndLamp(SceneObject body, string name, BodyShape s, float side, float inner, float outer, float y, float height, bool front, Material material)
    {
        var centre = s.EndPoint(side * (inner + outer) * 0.5f, y, front).Position;
        var obj = body.CreateChild(name);
        obj.Transform.LocalPosition = centre;
        var mb = new MeshBuilder();
        using (mb.WithTransform(Matrix4x4.CreateTranslation(-centre)))
        {
            float x0 = side * inner, x1 = side * outer;
            BodyPanels.EndPanel(mb, s, MathF.Min(x0, x1), MathF.Max(x0, x1), y - (height * 0.5f), y + (height * 0.5f), front, 0.006f, 0.03f, 0, columns: 6, rows: 3);
        }

        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        return obj;
    }

    // Each window pane a part of its own, cut from the glass house and set a little back in its frame.
    private static void Glass(SceneObject body, BodyShape s, BodyMaterials m)
    {
        var l = s.Lines;
        Pane(body, "Glass_Front", s, m, (r, c) => CanopyCell(s, r, c) == Cell.Windscreen);
        Pane(body, "Glass_Rear", s, m, (r, c) => CanopyCell(s, r, c) == Cell.RearWindow);
        foreach (float side in Sides)
        {
            string n = side < 0f ? "L" : "R";
            bool Right(int c) => c < BodyShape.CanopyHalf - 1;
            bool OnSide(int c) => Right(c) == (side > 0f);
            if (l.Shape == CarShape.Coupe)
            {
                Pane(body, "Glass_" + n, s, m, (r, c) => OnSide(c) && CanopyCell(s, r, c) == Cell.Side);
                continue;
            }

            Pane(body, "Glass_F" + n, s, m, (r, c) => OnSide(c) && CanopyCell(s, r, c) == Cell.SideFront);
            Pane(body, "Glass_R" + n, s, m, (r, c) => OnSide(c) && CanopyCell(s, r, c) == Cell.SideRear);
        }
    }

    private static void Pane(SceneObject body, string name, BodyShape s, BodyMaterials m, Func<int, int, bool> cells)
    {
        const int columns = BodyShape.CanopyColumns;
        var centre = Vector3.Zero;
        int count = 0;
        for (int r = 0; r < s.CanopyZ.Length - 1; r++)
        {
            for (int c = 0; c < columns - 1; c++)
            {
                if (cells(r, c))
                {
                    centre += s.Canopy[(r * columns) + c] + s.Canopy[((r + 1) * columns) + c + 1];
                    count += 2;
                }
            }
        }

        centre /= Math.Max(1, count);
        Part(body, name, centre, [m.Glass], mb => mb.AddGrid(s.Canopy, s.CanopyNormals, columns, wrap: false, 0, cells, offset: -GlassInset));
    }

    // A part object at its pivot; the geometry is given in body coordinates.
    private static SceneObject Part(SceneObject body, string name, Vector3 pivot, Material[] materials, Action<MeshBuilder> build)
    {
        var obj = body.CreateChild(name);
        obj.Transform.LocalPosition = pivot;
        var mb = new MeshBuilder();
        using (mb.WithTransform(Matrix4x4.CreateTranslation(-pivot)))
        {
            build(mb);
        }

        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return obj;
    }

    private static void Box(MeshBuilder mb, Vector3 size, Vector3 centre, float bevel, int subMesh)
    {
        using (mb.WithTransform(Matrix4x4.CreateTranslation(centre)))
        {
            mb.AddBox(size, bevel, subMesh);
        }
    }

    /// <summary>
    /// Serves as left and right along X, and as rear and front for the bumpers: -1 is left or rear,
    /// +1 right or front.
    /// </summary>
    private static readonly float[] Sides = [-1f, 1f];
}
