using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Modules.Guns;

/// <summary>
/// A vehicle's gun: while <see cref="gunsActive"/>, the held left mouse button fires a shell every
/// <see cref="fireRate"/> seconds (frame time) until the magazine is empty, with muzzle flash, a shot sound at
/// a random pitch, a recoil impulse on the vehicle and a barrel kick-back. Where each of its shells bursts is
/// told through <see cref="OnShellHitAction"/>.
/// </summary>
public sealed class GunsController : Behaviour
{
    /// <summary>Seconds an impact effect lives; shells are handed this, whatever <see cref="hitDestroyTime"/> says.</summary>
    public const int ShellHitDestroyTime = 10;

    public bool gunsActive;
    public int currentBullets;
    public int maxBulletsPerMag = 100;
    public int bulletsLeft = 300;
    public float fireRate = 0.17f;
    public AudioClip? shotSound;
    public AudioSource? barrelSource;
    public float minPitch = 0.9f;
    public float maxPitch = 1.1f;
    public float recoilForce;
    public Transform? recoilPosition;
    public Vector3 randomRotation = new(0.1f, 0.1f, 0.1f);
    public SceneObject? ShellTemplate;
    public float shellVelocity = 500f;
    public SceneObject? hitTemplate;
    public int hitDestroyTime = 10;
    public ParticleSystem? muzzleFlash;
    public Transform? ejectPoint;
    public Transform? recoilBarrelTransform;
    public Vector3 kickBackRecoilBarrel;
    public float kickBackSpeed = 8f;
    public float barrelReturnSpeed = 18f;
    public float fireTimer;
    public Vector3 positionRecoil;
    public RigidBody? rb;

    private bool warnedNoEjectPoint;

    /// <summary>Raised where a shell of this gun bursts: the shell, the collider it touched (or none) and the point.</summary>
    public event Action<Projectile, Collider?, Vector3>? OnShellHitAction;

    protected override void OnStart()
    {
        currentBullets = maxBulletsPerMag;
        rb = GetComponent<RigidBody>();
        fireTimer = fireRate;
    }

    protected override void OnFrame()
    {
        // A paused game fires nothing: a click on its pause menu is not a shot.
        if (!gunsActive || Runtime!.Application.IsPaused)
        {
            return;
        }

        if (Input.GetMouseButton(MouseButton.Left))
        {
            Shoot();
        }

        if (fireTimer < fireRate)
        {
            fireTimer += Time.DeltaTime;
        }
    }

    protected override void OnFixedStep()
    {
        if (recoilBarrelTransform is null)
        {
            return;
        }

        positionRecoil = Slerp(positionRecoil, Vector3.Zero, barrelReturnSpeed * Time.DeltaTime);
        recoilBarrelTransform.LocalPosition = Slerp(recoilBarrelTransform.LocalPosition, -positionRecoil, kickBackSpeed * Time.FixedDeltaTime);
    }

    /// <summary>Fires one shot when the timer allows and a shell is left; the magazine is never refilled.</summary>
    public void Shoot()
    {
        if (fireTimer < fireRate || currentBullets <= 0)
        {
            return;
        }

        currentBullets--;
        positionRecoil += kickBackRecoilBarrel;

        var random = RandomSource.Shared;
        if (ShellTemplate is { } template)
        {
            Eject(template, random);
        }
        else
        {
            Log.Warning("Please attribute a shell prefab !");
        }

        muzzleFlash?.Play();
        if (barrelSource is not null)
        {
            barrelSource.Pitch = random.Range(minPitch, maxPitch);
            barrelSource.PlayOneShot(shotSound);
        }

        if (rb is not null && recoilPosition is not null)
        {
            rb.AddForceAtPosition(recoilPosition.Forward * recoilForce, recoilPosition.Position, ForceMode.Impulse);
        }

        fireTimer = 0f;
    }

    // The eject point is tilted at random and the shell leaves along it. Without one nothing is fired: the
    // vehicle's own origin would tilt the whole vehicle, and a shell started inside its hull bursts there.
    private void Eject(SceneObject template, RandomSource random)
    {
        if (ejectPoint is not { } eject)
        {
            if (!warnedNoEjectPoint)
            {
                warnedNoEjectPoint = true;
                Log.Warning($"[{Name}] GunsController without an eject point: it fires no shells");
            }

            return;
        }

        eject.LocalEulerAngles = new Vector3(
            random.Range(-randomRotation.X, randomRotation.X),
            random.Range(-randomRotation.Y, randomRotation.Y),
            random.Range(-randomRotation.Z, randomRotation.Z));
        var shell = SceneObject.Instantiate(template, eject.Position, eject.Rotation);
        if (shell.GetComponent<Projectile>() is { } projectile)
        {
            projectile.hitTemplate = hitTemplate;
            projectile.hitDestroyTime = ShellHitDestroyTime;
            projectile.OnHitAction += RelayHit;
        }

        shell.GetComponent<RigidBody>()?.AddForce(eject.Forward * shellVelocity, ForceMode.Impulse);
    }

    private void RelayHit(Projectile shell, Collider? what, Vector3 at) => OnShellHitAction?.Invoke(shell, what, at);

    // Spherical interpolation of two vectors: direction turned along the arc, length blended; a zero end blends straight.
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return PlainMath.Lerp(from, to, t);
        }

        var a = from / la;
        var b = to / lb;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        var dir = angle < 1e-4f
            ? Vector3.Normalize(PlainMath.Lerp(a, b, t))
            : (a * MathF.Sin((1f - t) * angle) + b * MathF.Sin(t * angle)) / MathF.Sin(angle);
        return dir * (la + (lb - la) * t);
    }
}
