using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// What the example weapon's shots do in the world: each one flies from the eye along the view (where the
/// crosshair is), leaves a mark and a puff of dust on what it hits, nudges what moves, counts on a target, and
/// flashes, kicks and bangs at the pistol's muzzle.
/// </summary>
public sealed class FirstPersonShots : Behaviour
{
    /// <summary>How far a shot reaches, metres.</summary>
    public const float Range = 150f;

    /// <summary>Points a shot takes from a target (three bring one down).</summary>
    public const float Damage = 34f;

    /// <summary>Momentum a shot gives what it hits, N·s.</summary>
    public const float Push = 4f;

    public const int MaxMarks = 48;

    private const float FlashTime = 0.05f;
    private const float KickBack = 0.035f;
    private const float KickUp = 5f;

    public WeaponExample? Weapon;
    public Transform? Eye;
    public Transform? Gun;
    public SceneObject? Flash;
    public AudioSource? ShotSource;
    public ParticleSystem? Dust;

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private readonly List<SceneObject> marks = new();
    private Mesh? markMesh;
    private Material? markMaterial;
    private int nextMark;
    private float flashLeft;
    private float kick;
    private Vector3 gunRest;
    private Quaternion gunRestRotation;

    /// <summary>Where the last shot landed and what it hit (none for a shot into the open).</summary>
    public (Vector3 Point, Collider? What)? LastHit { get; private set; }

    /// <summary>The marks left so far (at most <see cref="MaxMarks"/>; the oldest is reused).</summary>
    public int MarkCount => marks.Count;

    /// <summary>Fits the shots to a walker: a flash, a light and a bang at the muzzle of <paramref name="gun"/>, dust for the hits.</summary>
    public static FirstPersonShots Fit(SceneObject walker, WeaponExample weapon, Transform eye, Transform gun, Vector3 muzzle)
    {
        var shots = walker.AddComponent<FirstPersonShots>();
        (shots.Weapon, shots.Eye, shots.Gun) = (weapon, eye, gun);

        var flash = gun.SceneObject.CreateChild("MuzzleFlash");
        flash.Transform.LocalPosition = muzzle;
        var star = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            using (star.WithTransform(Matrix4x4.CreateRotationZ(i * MathF.PI / 3f)))
            {
                star.AddBox(new Vector3(0.11f, 0.022f, 0.004f));
            }
        }

        star.AddBox(new Vector3(0.03f, 0.03f, 0.09f));
        flash.AddComponent<MeshFilter>().SharedMesh = star.ToMesh("MuzzleFlash");
        var glow = new Material("Muzzle flash") { Shader = ShaderKind.Unlit, Blend = BlendMode.Additive, Color = new Color(1f, 0.75f, 0.35f), EmissionColor = new Color(1f, 0.7f, 0.3f) };
        var renderer = flash.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = glow;
        renderer.CastShadows = false;
        var light = flash.AddComponent<Light>();
        light.Color = new Color(1f, 0.78f, 0.45f);
        light.Intensity = 3f;
        light.Range = 6f;
        light.Shadows = false;
        flash.SetActive(false);
        shots.Flash = flash;

        var source = flash.AddComponent<AudioSource>();
        source.Clip = Audio.SoundsInstaller.Find(SoundNames.GunShot);
        source.Volume = 0.7f;
        source.Category = AudioCategory.Effects;
        shots.ShotSource = source;

        var dust = EffectParticles.Add(walker, "ShotDust", EffectParticles.Look.Dust);
        dust.Main.Looping = false;
        dust.Main.StartSize = 0.12f;
        dust.Main.StartLifetime = 0.6f;
        dust.Emission.Enabled = false;
        shots.Dust = dust;
        return shots;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Weapon is not null)
        {
            Weapon.OnShotAction += Shot;
        }

        if (Gun is not null)
        {
            gunRest = Gun.LocalPosition;
            gunRestRotation = Gun.LocalRotation;
        }

        var disc = new MeshBuilder();
        using (disc.WithTransform(Matrix4x4.CreateRotationX(MathF.PI / 2f)))
        {
            disc.AddCylinder(0.035f, 0.002f, 10);
        }

        markMesh = disc.ToMesh("ShotMark");
        markMaterial = new Material("Shot mark") { Color = new Color(0.06f, 0.05f, 0.045f), Smoothness = 0.05f };
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (flashLeft > 0f)
        {
            flashLeft -= Time.DeltaTime;
            if (flashLeft <= 0f)
            {
                Flash?.SetActive(false);
            }
        }

        if (Gun is not null && kick > 0f)
        {
            kick = MathF.Max(0f, kick - Time.DeltaTime * 10f);
            Gun.LocalPosition = gunRest - new Vector3(0f, 0f, KickBack * kick);
            Gun.LocalRotation = gunRestRotation * Rotations.Euler(-KickUp * kick, 0f, 0f);
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(Weapon))
        {
            Weapon!.OnShotAction -= Shot;
        }

        base.OnDestroy();
    }

    private void Shot(WeaponExample weapon)
    {
        Muzzle();
        if (Eye is null || Runtime is not { } rt)
        {
            return;
        }

        LastHit = null;
        int n = rt.Physics.RaycastAll(Eye.Position, Eye.Forward, hits, Range, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            if (hit.Transform is not { } t || t.IsChildOf(Transform))
            {
                continue;
            }

            LastHit = (hit.Point, hit.Collider);
            Mark(hit);
            hit.RigidBody?.AddForceAtPosition(Eye.Forward * Push, hit.Point, ForceMode.Impulse);
            ShootingTarget.Of(hit.Collider)?.Hit(Damage, hit.Point);

            return;
        }
    }

    private void Muzzle()
    {
        flashLeft = FlashTime;
        kick = 1f;
        if (Flash is not null)
        {
            Flash.SetActive(true);
            Flash.Transform.LocalRotation = Rotations.Euler(0f, 0f, RandomSource.Shared.Range(0f, 60f));
        }

        if (ShotSource is not null)
        {
            ShotSource.Pitch = RandomSource.Shared.Range(1.25f, 1.4f);
            ShotSource.PlayOneShot(ShotSource.Clip);
        }
    }

    private SceneObject NewMark()
    {
        var mark = new SceneObject("ShotMark");
        mark.AddComponent<MeshFilter>().SharedMesh = markMesh;
        var r = mark.AddComponent<MeshRenderer>();
        r.SharedMaterial = markMaterial;
        r.CastShadows = false;
        return mark;
    }

    // A dark disc on the surface, carried by what was hit; the oldest is moved once all are out.
    private void Mark(in RaycastHit hit)
    {
        SceneObject mark;
        if (marks.Count < MaxMarks)
        {
            mark = NewMark();
            marks.Add(mark);
        }
        else
        {
            nextMark %= MaxMarks;

            // One gone with what it was on (a target's pieces) is made afresh.
            if (!IsAlive(marks[nextMark]))
            {
                marks[nextMark] = NewMark();
            }

            mark = marks[nextMark++];
        }

        var normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : -Eye!.Forward;
        mark.Transform.SetParent(null, true);
        mark.Transform.SetPositionAndRotation(hit.Point + normal * 0.004f, Rotations.LookRotation(-normal, MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ));
        mark.Transform.SetParent(hit.Transform, true);
        mark.SetActive(true);

        if (Dust is not null)
        {
            var p = new EmitParams { Position = hit.Point + normal * 0.02f };
            for (int i = 0; i < 6; i++)
            {
                var spread = new Vector3(RandomSource.Shared.Range(-0.5f, 0.5f), RandomSource.Shared.Range(-0.5f, 0.5f), RandomSource.Shared.Range(-0.5f, 0.5f));
                p.Velocity = (normal + spread) * 1.5f;
                Dust.Emit(p, 1);
            }
        }
    }
}
