using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// A visible UI element on a <see cref="RectTransform"/>: colour, whether pointer rays stop at it, and a
/// render alpha that <see cref="CrossFadeAlpha"/> tweens. What reaches the screen is
/// colour × control tint × render alpha × the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color = UiColors.White;

    /// <summary>Pointer rays stop at this element (also when it is fully transparent).</summary>
    public bool RaycastTarget = true;

    private float renderAlpha = 1f;
    private float fadeFrom;
    private float fadeTo;
    private float fadeElapsed;
    private float fadeDuration;
    private bool fadeUnscaled;

    /// <summary>Multiplier a control's state puts on the colour (hover, pressed, disabled).</summary>
    internal Vector4 Tint { get; set; } = Vector4.One;

    internal bool IsFading { get; private set; }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs an object made with a RectTransform.");

    /// <summary>The alpha a cross-fade has reached (1 when none ran), independent of <see cref="Color"/>.</summary>
    public float RenderAlpha => renderAlpha;

    /// <summary>
    /// Tweens <see cref="RenderAlpha"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds
    /// of game time (scaled), or of real time when <paramref name="ignoreTimeScale"/>. A duration of 0 (or an
    /// inactive element) sets it at once. A new fade replaces a running one, starting from the current alpha.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var ui = Runtime?.GetSystem<UiSystem>();
        if (!(duration > 0f) || !IsActiveAndEnabled || ui is null)
        {
            renderAlpha = alpha;
            IsFading = false;
            return;
        }

        fadeFrom = renderAlpha;
        fadeTo = alpha;
        fadeElapsed = 0f;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        if (!IsFading)
        {
            IsFading = true;
            ui.AddFade(this);
        }
    }

    /// <summary>Advances a running fade; false when it has ended.</summary>
    internal bool StepFade(float scaledDt, float unscaledDt)
    {
        if (!IsFading)
        {
            return false;
        }

        fadeElapsed += fadeUnscaled ? unscaledDt : scaledDt;
        // Summed frame times fall a hair short of the duration; do not leave the fade at 0.99999.
        float t = fadeElapsed >= fadeDuration * (1f - 1e-5f) ? 1f : fadeElapsed / fadeDuration;
        renderAlpha = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t >= 1f)
        {
            IsFading = false;
        }

        return IsFading;
    }

    /// <summary>The colour that reaches the screen before the canvas groups.</summary>
    internal Vector4 EffectiveColor(float groupAlpha)
    {
        var c = Color * Tint;
        c.W *= renderAlpha * groupAlpha;
        return c;
    }

    /// <summary>Whether the point (local space) counts as a hit; the rectangle by default.</summary>
    internal virtual bool HitLocal(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>Adds this element's primitives to the draw list.</summary>
    internal abstract void Populate(GraphicContext context);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _ = RectTransform;
    }

    protected internal override void OnDisable()
    {
        // A fade does not run on while hidden; it ends where it was aimed.
        if (IsFading)
        {
            renderAlpha = fadeTo;
            IsFading = false;
        }

        base.OnDisable();
    }
}
