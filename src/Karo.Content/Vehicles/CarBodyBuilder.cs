/*
 * Turns a car's tuning and its derived key lines into one painted body mesh, two box colliders and
 * a set of separate part objects. Build takes the lines and materials first, lets three methods
 * write into one shared mesh builder, then calls one method per kind of part. Those go through
 * Part, which gives the part its own mesh around its own pivot, while Box, Panel and Strut add the
 * solids in body coordinates. Names and pivots matter beyond drawing: CarDamageBuilder later finds
 * the panels by name and hinges doors and boot at their origins.
 */
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a car's body in its style: a chamfered side silhouette with open wheel arches, a glass house on
/// pillars, and every part damage may move, break or drop as its own object under "Body": "Hood", "Trunk",
/// the doors ("Door_FL" ... or "Door_L"/"Door_R" on a coupe), "Bumper_F"/"Bumper_R", the lamps
/// ("HeadLight_L" ... "TailLight_R") and each window pane ("Glass_Front" ...), glass drawn transparent.
/// Each part's origin is its hinge or centre, so it can later swing or fall off on its own.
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

    /// <summary>Adds the body and its parts under <paramref name="root"/> and the body colliders to it; returns the body renderer.</summary>
    public static MeshRenderer Build(SceneObject root, CarTuning t, float ground)
    {
        var look = t.Look;
        var lines = BodyLines.For(look.Shape, t, ground);
        var materials = new BodyMaterials(look);

        // CarDamageBuilder looks this child up by the name "Body" and walks its children for
        // panels, so the parts have to hang directly under it.
        var body = root.CreateChild("Body");
        var mb = new MeshBuilder();
        Shell(mb, lines);
        GlassHouse(mb, lines);
        Details(mb, lines);
        body.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(t.Name + " body");
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [materials.Paint, materials.Trim, materials.Interior];

        Hood(body, lines, materials);
        Trunk(body, lines, materials, look.Spoiler);
        Doors(body, lines, materials);
        Bumpers(body, lines, materials);
        Lamps(body, lines, materials);
        Glass(body, lines, materials);

        // Spans the full length 2 × S, although the painted shell stops 0.1 m short at each end,
        // because the bumpers reach out to S. CarDamageBuilder takes the box longest in Z as the
        // lower body and shortens it for its crumple zones, so this one must stay longer than the
        // cabin box.
        var shell = root.AddComponent<BoxCollider>();
        shell.Size = new Vector3(lines.W, lines.Belt - lines.Sill, 2f * lines.S);
        shell.Center = new Vector3(0f, (lines.Belt + lines.Sill) * 0.5f, 0f);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(2f * lines.CabinHalf, lines.Roof - lines.Belt, lines.ZA - lines.ZD);
        cabin.Center = new Vector3(0f, (lines.Roof + lines.Belt) * 0.5f, (lines.ZA + lines.ZD) * 0.5f);
        return renderer;
    }

    // The lower body: the side silhouette (bumper to bumper, sill to beltline, arches cut out) across the width.
    private static void Shell(MeshBuilder mb, BodyLines l)
    {
        // The outline runs one way round: forward along the sill, up the nose, back over the
        // bonnet and beltline, down the tail. The rear arch therefore comes before the front one,
        // and points added out of turn would make the outline cross itself.
        var p = new List<Vector2> { new(l.ZR, l.Sill) };
        Arch(p, -l.HalfBase, l);
        Arch(p, l.HalfBase, l);
        p.Add(new(l.ZF, l.Sill));
        p.Add(new(l.ZF, l.Nose - 0.07f));
        p.Add(new(l.ZF - 0.07f, l.Nose));
        p.Add(new((l.ZF + l.ZA) * 0.5f, (l.Nose + l.Belt) * 0.5f + 0.025f));
        p.Add(new(l.ZA, l.Belt));
        p.Add(new(l.ZD, l.Belt));
        // The tail points must lie behind ZD to keep the outline in order. On a hatchback ZD is
        // -0.9 × S and the next point is at -S + 0.14, so the half length has to exceed 1.4 m: at
        // 2 m they are -1.8 and -1.86.
        if (l.Shape == CarShape.Hatchback)
        {
            p.Add(new(l.ZR + 0.04f, l.Belt - 0.02f));
            p.Add(new(l.ZR, l.Belt - 0.1f));
        }
        else
        {
            p.Add(new(l.ZR + 0.12f, l.Belt + l.Lip));
            p.Add(new(l.ZR, l.Belt + l.Lip - 0.08f));
        }

        using (mb.WithTransform(SideToCar))
        {
            mb.AddChamferedExtrusion(p.ToArray(), l.W, 0.07f, Paint);
        }
    }

    // An arch over a wheel centre, walked front-wards along the sill.
    private static void Arch(List<Vector2> p, float centreZ, BodyLines l)
    {
        float cy = l.Ground + l.R;
        // The angle at which the arch circle meets the sill, negative when the sill is below the
        // wheel centre. With ground 0 and radius 0.32 the sill is 0.192, so asin(-0.128 / 0.37) is
        // about -20°. The clamp keeps Asin from returning NaN; beyond it the arch ends no longer
        // land exactly on the sill.
        float below = MathF.Asin(Math.Clamp((l.Sill - cy) / l.ArchRadius, -0.9f, 0.9f));
        const int steps = 10;
        for (int i = 0; i <= steps; i++)
        {
            // Sweeps from the rear foot over the top to the front foot: i = 0 gives π - below and
            // i = 10 gives below, so from 200° down to -20° in the example above.
            float a = MathF.PI - below + (2f * below - MathF.PI) * i / steps;
            p.Add(new(centreZ + l.ArchRadius * MathF.Cos(a), cy + l.ArchRadius * MathF.Sin(a)));
        }
    }

    // Roof and pillars in paint: the glass fills the gaps.
    private static void GlassHouse(MeshBuilder mb, BodyLines l)
    {
        // The pillars end here, 4.5 cm under the roof line and 1 cm above the roof slab's
        // underside, so their tops run into the slab and leave no gap.
        float top = l.Roof - 0.045f;
        Vector2[] roof = [new(l.ZC, top - 0.01f), new(l.ZB, top - 0.01f), new(l.ZB - 0.07f, l.Roof), new(l.ZC + 0.07f, l.Roof)];
        using (mb.WithTransform(SideToCar))
        {
            mb.AddChamferedExtrusion(roof, 2f * l.CabinHalf + 0.04f, 0.035f, Paint);
        }

        foreach (float side in Sides)
        {
            float x = side * l.CabinHalf;
            Strut(mb, new(x, l.Belt, l.ZA), new(x, top, l.ZB), 0.07f, Paint);
            Strut(mb, new(x, top, l.ZC), new(x, l.Belt, l.ZD), l.Shape == CarShape.Hatchback ? 0.12f : 0.09f, Paint);
            // A coupe has a single side pane and a single door, so it gets no middle pillar.
            if (l.Shape != CarShape.Coupe)
            {
                Strut(mb, new(x, l.Belt, l.Split), new(x, top, l.Split + 0.04f), 0.08f, Trim);
            }
        }
    }

    // Mirrors, grille and sills in trim.
    private static void Details(MeshBuilder mb, BodyLines l)
    {
        foreach (float side in Sides)
        {
            Box(mb, new(0.14f, 0.09f, 0.1f), new(side * (l.W * 0.5f + 0.06f), l.Belt + 0.07f, l.ZA - 0.1f), 0.02f, Trim);
        }

        Box(mb, new(l.W - 0.85f, 0.1f, 0.04f), new(0f, l.Nose - 0.14f, l.ZF + 0.005f), 0.01f, Trim);
        // Fills the sill between the two arches, stopping 5 cm short of each, and stands 5 mm
        // proud of the shell on both sides.
        Box(mb, new(l.W + 0.01f, 0.05f, 2f * (l.HalfBase - l.ArchRadius) - 0.1f), new(0f, l.Sill + 0.02f, 0f), 0.015f, Trim);
    }

    /// <summary>
    /// The pivot sits at the windscreen base, but CarDamageBuilder places the bonnet's joints at
    /// the front and rear edges of the mesh bounds, so changing this outline moves them too.
    /// </summary>
    private static void Hood(SceneObject body, BodyLines l, BodyMaterials m)
    {
        var hinge = new Vector3(0f, l.Belt, l.ZA);
        Vector2[] line = [new(l.ZF - 0.08f, l.Nose - 0.005f), new((l.ZF + l.ZA) * 0.5f, (l.Nose + l.Belt) * 0.5f + 0.02f), new(l.ZA + 0.03f, l.Belt - 0.005f)];
        Part(body, "Hood", hinge, [m.Paint], mb => Panel(mb, line, 0.02f, l.W - 0.2f, Paint));
    }

    /// <summary>
    /// The boot part is always called "Trunk", whichever shape it takes. A hatchback returns early
    /// with a tailgate, so the spoiler flag only affects the other shapes.
    /// </summary>
    private static void Trunk(SceneObject body, BodyLines l, BodyMaterials m, bool spoiler)
    {
        if (l.Shape == CarShape.Hatchback)
        {
            // The tailgate: the rear face between the bumper and the rear window, hinged at its top.
            var hinge = new Vector3(0f, l.Belt - 0.03f, l.ZR);
            Part(body, "Trunk", hinge, [m.Paint, m.Trim], mb =>
            {
                // The bumper's painted box tops out at Sill + 0.24, so the tailgate starts 2 cm
                // above it.
                float bottom = l.Sill + 0.26f;
                Box(mb, new(l.W - 0.24f, l.Belt - 0.05f - bottom, 0.03f), new(0f, (l.Belt - 0.05f + bottom) * 0.5f, l.ZR - 0.012f), 0.01f, Paint);
                Box(mb, new(0.5f, 0.12f, 0.02f), new(0f, (l.Belt + bottom) * 0.5f, l.ZR - 0.03f), 0.005f, Trim);
            });
            return;
        }

        var pivot = new Vector3(0f, l.Belt, l.ZD);
        Vector2[] line = [new(l.ZR + 0.1f, l.Belt + l.Lip - 0.005f), new(l.ZD - 0.03f, l.Belt - 0.005f)];
        Part(body, "Trunk", pivot, [m.Paint, m.Trim], mb =>
        {
            Panel(mb, line, 0.02f, l.W - 0.2f, Paint);
            // The wing belongs to the lid's own mesh, so it swings and falls off with the boot.
            // Its stands are 0.16 m high and centred 0.08 m under the wing, which brings their
            // feet down to the lip.
            if (spoiler)
            {
                float wingY = l.Belt + l.Lip + 0.16f;
                float wingZ = l.ZR + 0.16f;
                Box(mb, new(l.W - 0.16f, 0.035f, 0.26f), new(0f, wingY, wingZ), 0.012f, Trim);
                foreach (float side in Sides)
                {
                    Box(mb, new(0.04f, 0.16f, 0.1f), new(side * (l.W * 0.5f - 0.3f), wingY - 0.08f, wingZ + 0.02f), 0.01f, Trim);
                    Box(mb, new(0.02f, 0.1f, 0.3f), new(side * (l.W * 0.5f - 0.08f), wingY + 0.02f, wingZ), 0.005f, Trim);
                }
            }
        });
    }

    private static void Doors(SceneObject body, BodyLines l, BodyMaterials m)
    {
        // Door edges keep 3 cm clear of the arches. With a half wheelbase of 1.3 and an arch
        // radius of 0.37 they run from 0.9 to -0.9; a coupe door covers the front 70% of that,
        // ending at -0.36, while two doors meet at the split with a 2 cm gap.
        float front = l.HalfBase - l.ArchRadius - 0.03f;
        float rear = -l.HalfBase + l.ArchRadius + 0.03f;
        foreach (float side in Sides)
        {
            string s = side < 0f ? "L" : "R";
            if (l.Shape == CarShape.Coupe)
            {
                Door(body, "Door_" + s, side, front, rear + (front - rear) * 0.3f, l, m);
            }
            else
            {
                Door(body, "Door_F" + s, side, front, l.Split + 0.01f, l, m);
                Door(body, "Door_R" + s, side, l.Split - 0.01f, rear, l, m);
            }
        }
    }

    // A door skin on the body side, hinged at its front edge, with a handle.
    private static void Door(SceneObject body, string name, float side, float front, float rear, BodyLines l, BodyMaterials m)
    {
        // The skin is 16 mm thick, so this offset sinks it 2 mm into the shell and leaves 14 mm
        // outside. The sign of the pivot's X also tells CarDamageBuilder which way the door opens.
        float x = side * (l.W * 0.5f + 0.006f);
        float bottom = l.Sill + 0.12f, top = l.Belt - 0.08f;
        Part(body, name, new Vector3(x, (top + bottom) * 0.5f, front), [m.Paint, m.Trim], mb =>
        {
            Box(mb, new(0.016f, top - bottom, front - rear), new(x, (top + bottom) * 0.5f, (front + rear) * 0.5f), 0.006f, Paint);
            Box(mb, new(0.03f, 0.03f, 0.14f), new(x + side * 0.012f, top - 0.08f, rear + 0.16f), 0.008f, Trim);
        });
    }

    private static void Bumpers(SceneObject body, BodyLines l, BodyMaterials m)
    {
        foreach (float end in Sides)
        {
            // Half the bumper's 0.22 m depth is 0.11, so its outer face lies exactly at S, the end
            // of the lower collider.
            float z = end * (l.S - 0.11f);
            Part(body, end > 0f ? "Bumper_F" : "Bumper_R", new Vector3(0f, l.Sill + 0.12f, z), [m.Paint, m.Trim], mb =>
            {
                Box(mb, new(l.W + 0.02f, 0.22f, 0.22f), new(0f, l.Sill + 0.13f, z), 0.06f, Paint);
                Box(mb, new(l.W - 0.1f, 0.06f, 0.2f), new(0f, l.Sill + 0.01f, z + end * 0.025f), 0.02f, Trim);
            });
        }
    }

    private static void Lamps(SceneObject body, BodyLines l, BodyMaterials m)
    {
        foreach (float side in Sides)
        {
            string s = side < 0f ? "L" : "R";
            float headWidth = l.Shape == CarShape.Coupe ? 0.4f : 0.32f;
            // Measured inward from the side: the outer edge stays 8 cm inside the body whatever
            // the lamp's width. At W = 1.8 and width 0.32 the centre is at 0.66 and the lamp spans
            // 0.5 to 0.82.
            var head = new Vector3(side * (l.W * 0.5f - 0.08f - headWidth * 0.5f), l.Nose - 0.11f, l.ZF + 0.01f);
            Part(body, "HeadLight_" + s, head, [m.HeadLamp], mb => Box(mb, new(headWidth, l.Shape == CarShape.Coupe ? 0.07f : 0.1f, 0.05f), head, 0.015f, 0));

            var tailSize = l.Shape == CarShape.Hatchback ? new Vector3(0.14f, 0.3f, 0.05f) : new Vector3(0.38f, 0.1f, 0.05f);
            float tailY = l.Shape == CarShape.Hatchback ? l.Belt - 0.2f : l.Belt - 0.09f;
            var tail = new Vector3(side * (l.W * 0.5f - 0.06f - tailSize.X * 0.5f), tailY, l.ZR - 0.01f);
            Part(body, "TailLight_" + s, tail, [m.TailLamp], mb => Box(mb, tailSize, tail, 0.015f, 0));
        }
    }

    private static void Glass(SceneObject body, BodyLines l, BodyMaterials m)
    {
        float top = l.Roof - 0.05f;
        float w = l.CabinHalf - 0.02f;
        Pane(body, "Glass_Front", m, new(-w, l.Belt, l.ZA - 0.01f), new(-w, top, l.ZB - 0.01f), new(w, top, l.ZB - 0.01f), new(w, l.Belt, l.ZA - 0.01f));
        Pane(body, "Glass_Rear", m, new(w, l.Belt, l.ZD + 0.01f), new(w, top, l.ZC + 0.01f), new(-w, top, l.ZC + 0.01f), new(-w, l.Belt, l.ZD + 0.01f));
        // Side panes list their corners in the same order on both sides, so they face outward on
        // one side and inward on the other; the double-sided glass material keeps both visible.
        // The front and rear panes leave 10 cm between them for the middle pillar.
        foreach (float side in Sides)
        {
            string s = side < 0f ? "L" : "R";
            float x = side * (l.CabinHalf + 0.005f);
            if (l.Shape == CarShape.Coupe)
            {
                Pane(body, "Glass_" + s, m, new(x, l.Belt, l.ZA - 0.04f), new(x, top, l.ZB - 0.04f), new(x, top, l.ZC + 0.04f), new(x, l.Belt, l.ZD + 0.06f));
                continue;
            }

            Pane(body, "Glass_F" + s, m, new(x, l.Belt, l.ZA - 0.04f), new(x, top, l.ZB - 0.04f), new(x, top, l.Split + 0.05f), new(x, l.Belt, l.Split + 0.05f));
            Pane(body, "Glass_R" + s, m, new(x, l.Belt, l.Split - 0.05f), new(x, top, l.Split - 0.05f), new(x, top, l.ZC + 0.04f), new(x, l.Belt, l.ZD + 0.06f));
        }
    }

    private static void Pane(SceneObject body, string name, BodyMaterials m, Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        Part(body, name, (a + b + c + d) * 0.25f, [m.Glass], mb => mb.AddQuad(a, b, c, d));

    // A part object at its pivot; the geometry is given in body coordinates.
    private static void Part(SceneObject body, string name, Vector3 pivot, Material[] materials, Action<MeshBuilder> build)
    {
        var obj = body.CreateChild(name);
        obj.Transform.LocalPosition = pivot;
        var mb = new MeshBuilder();
        // Moves the geometry back by the pivot that the object was moved forward by, so the part
        // appears where it was drawn while its origin lies on the pivot. The build callback runs
        // at once, inside this transform, and those of Box and Panel nest within it.
        using (mb.WithTransform(Matrix4x4.CreateTranslation(-pivot)))
        {
            build(mb);
        }

        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }

    // A skin of some thickness under a side-view line (front to back), across a width.
    private static void Panel(MeshBuilder mb, ReadOnlySpan<Vector2> line, float thickness, float width, int subMesh)
    {
        // The underside goes in reversed and the line itself follows, which closes the outline
        // without crossing. Three points L0, L1, L2 become L2, L1, L0 lowered by the thickness,
        // then L0, L1, L2.
        var p = new Vector2[line.Length * 2];
        for (int i = 0; i < line.Length; i++)
        {
            p[i] = line[line.Length - 1 - i] - new Vector2(0f, thickness);
            p[line.Length + i] = line[i];
        }

        using (mb.WithTransform(SideToCar))
        {
            mb.AddChamferedExtrusion(p, width, 0.02f, subMesh);
        }
    }

    // A bar of square section from a to b.
    private static void Strut(MeshBuilder mb, Vector3 a, Vector3 b, float thickness, int subMesh)
    {
        var along = b - a;
        float length = along.Length();
        // The ends must differ, as a zero length would turn the direction into NaN.
        var dir = along / length;
        var rotation = Quaternions.FromTo(Vector3.UnitY, dir);
        // Row-vector order: the upright bar is turned about its own centre first, then moved to
        // the midpoint. Swapped, the rotation would swing it around the car's origin.
        using (mb.WithTransform(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((a + b) * 0.5f)))
        {
            // The extra half thickness lengthens the bar by a quarter at each end, burying its
            // ends in the shell and roof.
            mb.AddBox(new Vector3(thickness, length + thickness * 0.5f, thickness), thickness * 0.3f, subMesh);
        }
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

    // Side-view profiles are drawn with X forward (car Z) and extruded along their Z, which becomes the car's X.
    private static readonly Matrix4x4 SideToCar = Matrix4x4.CreateRotationY(-MathF.PI / 2f);

    private static class Quaternions
    {
        /// <summary>
        /// The shortest rotation between two directions, both of unit length, since the dot product
        /// is read as a cosine.
        /// </summary>
        public static Quaternion FromTo(Vector3 from, Vector3 to)
        {
            var axis = Vector3.Cross(from, to);
            float dot = Vector3.Dot(from, to);
            // Parallel directions give no usable axis. Opposite ones get a half turn about X,
            // which is right only for a start direction perpendicular to X, such as the Y axis
            // that Strut passes.
            if (axis.LengthSquared() < 1e-10f)
            {
                return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            }

            // Rounding can push the dot product slightly past 1, where Acos would return NaN.
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
        }
    }
}
