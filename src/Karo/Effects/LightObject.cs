using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A car lamp: a breakable glass that switches on and off, either at once (lit glass material and its scene
/// light) or softly (the glass's emission fades). A broken lamp refuses to light.
/// </summary>
public class LightObject : GlassDO
{
    public CarLightType CarLightType = CarLightType.Main;

    /// <summary>Light source switched with the lamp (optional).</summary>
    public SceneObject? LightGO;

    /// <summary>Glass material of the lit lamp; its emission colour is the full glow of a soft lamp.</summary>
    public Material? OnLightMaterial;

    /// <summary>Fade the emission instead of swapping materials.</summary>
    public bool IsSoftSwitch;

    /// <summary>Soft switch-on speed, share of the fade per second.</summary>
    public float OnSwitchSpeed = 10f;

    public float OffSwitchSpeed = 2f;

    /// <summary>Emission multiplier of the lit lamp.</summary>
    public float Intensity = 2f;

    /// <summary>State before the first frame.</summary>
    public bool EnableOnStart;

    public MaterialPropertyBlock? MaterialBlock;

    /// <summary>Set when soft switching is initialised; until then a soft lamp changes only its logical state.</summary>
    public Material? MaterialForSoftSwitch;

    public Animator? LightsAnimator;

    public int EmissionColorPropertyID;

    public int AnimatorLightIsOnID;

    private int animatorIsBrokenID;

    // The fade in progress (a per-frame state rather than a routine, so switching allocates nothing).
    private bool fading;
    private bool fadingOn;
    private float fadeT;
    private Color fadeStart;
    private Color fadeTarget;

    // The emission level the glass shows now (before the lit material's own colour).
    private Color shownLevel = OffColor;

    public bool LightIsOn { get; private set; }

    /// <summary>A soft fade is running.</summary>
    public bool IsSwitching => fading;

    public override void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        base.InitDamageObject();
        LightsAnimator = GetComponent<Animator>();
        EmissionColorPropertyID = ShaderProperty.ToId("_EmissionColor");
        AnimatorLightIsOnID = Animator.StringToHash("LightIsOn");
        animatorIsBrokenID = Animator.StringToHash("IsBroken");
        MaterialBlock = new MaterialPropertyBlock();
    }

    /// <summary>Toggles the lamp at once.</summary>
    public void Switch() => Switch(!LightIsOn, true);

    /// <summary>
    /// Switches the lamp; a dead lamp only switches off. <paramref name="forceSwitch"/> skips a soft lamp's fade.
    /// </summary>
    public void Switch(bool value, bool forceSwitch)
    {
        bool v = value && !IsDead;
        if (v == LightIsOn)
        {
            return;
        }

        LightIsOn = v;
        if (Renderer is not null)
        {
            if (IsSoftSwitch)
            {
                fading = false;
                if (MaterialForSoftSwitch is not null)
                {
                    SoftSwitch(LightIsOn, forceSwitch);
                }
            }
            else if (!IsDead)
            {
                HardSwitch();
            }
        }

        if (LightsAnimator is not null && !IsDead)
        {
            LightsAnimator.SetBool(AnimatorLightIsOnID, LightIsOn);
        }
    }

    /// <summary>Soft lamps only: puts the lit material in the glass slot once; from then on only the emission changes.</summary>
    public void TryInitSoftSwitch()
    {
        if (!IsSoftSwitch)
        {
            return;
        }

        InitDamageObject();
        if (Renderer is null)
        {
            return;
        }

        MaterialForSoftSwitch = OnLightMaterial;
        SetGlassSlot(OnLightMaterial);

        // The lit material glows by itself: glow and light start at the lamp's present state, which its
        // start switch may have set before soft switching was ready.
        SetEmission(LightIsOn ? OnColor : OffColor);
        LightGO?.SetActive(LightIsOn);
    }

    /// <summary>Lit or plain glass and the scene light, as <see cref="LightIsOn"/> says.</summary>
    public void HardSwitch()
    {
        SetGlassSlot(LightIsOn ? OnLightMaterial : DefaultGlassMaterial);
        LightGO?.SetActive(LightIsOn);
    }

    /// <summary>
    /// Starts the fade to <paramref name="value"/>; forced, it ends in this call. The scene light goes off at
    /// the start of a fade out and on at the end of a fade in. A fade out starts from the glow shown, the
    /// lamp's intensity when fully lit.
    /// </summary>
    public void SoftSwitch(bool value, bool forceSwitch)
    {
        fadingOn = value;
        if (value)
        {
            fadeStart = new Color(0f, 0f, 0f, Intensity);
            fadeTarget = OnColor;
        }
        else
        {
            // From what the glass shows: starting at plain white, an intensity-2 lamp would halve in one frame,
            // and one caught early in its fade in would flash brighter.
            fadeStart = shownLevel;
            fadeTarget = OffColor;
            LightGO?.SetActive(false);
        }

        fadeT = 0f;
        fading = true;
        if (forceSwitch)
        {
            EndFade();
        }
        else
        {
            StepFade(0f);
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        LightsAnimator?.SetBool(animatorIsBrokenID, true);
        LightGO?.SetActive(false);

        // Broken glass does not glow, whatever the lamp's logical state.
        fading = false;
        if (MaterialForSoftSwitch is not null)
        {
            SetEmission(OffColor);
        }
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        LightsAnimator?.SetBool(animatorIsBrokenID, false);

        // The whole lit state comes back, glass included, not only the scene light.
        if (Renderer is null)
        {
            LightGO?.SetActive(LightIsOn);
        }
        else if (MaterialForSoftSwitch is not null)
        {
            SetGlassSlot(MaterialForSoftSwitch);
            SetEmission(LightIsOn ? OnColor : OffColor);
            LightGO?.SetActive(LightIsOn);
        }
        else if (IsSoftSwitch)
        {
            LightGO?.SetActive(LightIsOn);
        }
        else
        {
            HardSwitch();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        LightIsOn = !EnableOnStart;
        Switch(EnableOnStart, true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (fading)
        {
            StepFade(fadingOn ? OnSwitchSpeed : OffSwitchSpeed);
        }
    }

    private Color OnColor => new(Intensity, Intensity, Intensity, Intensity);

    private static Color OffColor => new(0f, 0f, 0f, 1f);

    // One frame of the fade: the colour at this point, then the point moves on by speed × frame time.
    private void StepFade(float speed)
    {
        if (speed > 0f)
        {
            fadeT += speed * Time.DeltaTime;
        }

        if (fadeT >= 1f)
        {
            EndFade();
            return;
        }

        SetEmission(Color.Lerp(fadeStart, fadeTarget, Mathf.Clamp01(fadeT)));
    }

    private void EndFade()
    {
        fading = false;
        if (fadingOn)
        {
            LightGO?.SetActive(true);
        }

        SetEmission(fadeTarget);
    }

    // The colour scales the lit material's own emission, which stands for the lamp's emission map.
    private void SetEmission(Color level)
    {
        if (Renderer is null || MaterialBlock is null)
        {
            return;
        }

        shownLevel = level;
        var glow = MaterialForSoftSwitch?.EmissionColor ?? Color.White;
        Renderer.GetPropertyBlock(MaterialBlock);
        MaterialBlock.SetColor(EmissionColorPropertyID, new Color(glow.R * level.R, glow.G * level.G, glow.B * level.B, level.A));
        Renderer.SetPropertyBlock(MaterialBlock);
    }
}
