namespace KnifeWheel.Game.Core;

/// <summary>
/// Easing curves from progress t to an interpolation factor. Nothing is clamped: callers pass
/// elapsed / duration (which overshoots 1 on the last step) and clamp the factor themselves.
/// Arithmetic is single precision with products taken left to right, so results are bit-stable;
/// the elastic curves take the sine and the final product in double and round once at the end.
/// </summary>
public static class EasyType
{
    private const float ElasticIn = 0.04f;
    private const float ElasticHalfA = 0.01f;
    private const float ElasticHalfB = 0.02f;

    public static float MatchedLerpType(LerpType lerpType, float t) => lerpType switch
    {
        LerpType.EaseInQuad => EaseInQuad(t),
        LerpType.EaseOutQuad => EaseOutQuad(t),
        LerpType.EaseInOutQuad => EaseInOutQuad(t),
        LerpType.EaseInCubic => EaseInCubic(t),
        LerpType.EaseOutCubic => EaseOutCubic(t),
        LerpType.EaseInOutCubic => EaseInOutCubic(t),
        LerpType.EaseInQuart => EaseInQuart(t),
        LerpType.EaseOutQuart => EaseOutQuart(t),
        LerpType.EaseInOutQuart => EaseInOutQuart(t),
        LerpType.EaseInQuint => EaseInQuint(t),
        LerpType.EaseOutQuint => EaseOutQuint(t),
        LerpType.EaseInOutQuint => EaseInOutQuint(t),
        LerpType.EaseInElastic => EaseInElastic(t),
        LerpType.EaseOutElastic => EaseOutElastic(t),
        LerpType.EaseInOutElastic => EaseInOutElastic(t),
        // Liner and anything unknown pass progress straight through.
        _ => t,
    };

    public static float Liner(float t) => t;

    public static float EaseInQuad(float t) => t * t;

    public static float EaseOutQuad(float t) => (2f - t) * t;

    public static float EaseInOutQuad(float t) =>
        t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;

    public static float EaseInCubic(float t) => t * t * t;

    public static float EaseOutCubic(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    public static float EaseInOutCubic(float t) =>
        t < 0.5f ? 4f * t * t * t : (2f * t - 2f) * ((t - 1f) * (2f * t - 2f)) + 1f;

    public static float EaseInQuart(float t) => t * t * t * t;

    public static float EaseOutQuart(float t)
    {
        float u = t - 1f;
        return 1f - u * u * u * u;
    }

    public static float EaseInOutQuart(float t)
    {
        if (t < 0.5f) return 8f * t * t * t * t;
        float u = t - 1f;
        return -8f * u * u * u * u + 1f;
    }

    public static float EaseInQuint(float t) => t * t * t * t * t;

    public static float EaseOutQuint(float t)
    {
        float u = t - 1f;
        return u * u * u * u * u + 1f;
    }

    public static float EaseInOutQuint(float t)
    {
        if (t < 0.5f) return 16f * t * t * t * t * t;
        float u = t - 1f;
        return 16f * u * u * u * u * u + 1f;
    }

    public static float EaseInElastic(float t)
    {
        // 0/0 at the start; the curve's limit there is 0.
        if (t == 0f) return 0f;
        float factor = ElasticIn - ElasticIn / t;
        float argument = 25f * t;
        return (float)(factor * Math.Sin(argument) + 1.0);
    }

    public static float EaseOutElastic(float t)
    {
        float u = t - 1f;
        // 0/0 at the end; the curve's limit there is 1.
        if (u == 0f) return 1f;
        float factor = ElasticIn * t / u;
        float argument = 25f * u;
        return (float)(factor * Math.Sin(argument));
    }

    public static float EaseInOutElastic(float t)
    {
        float s = t - 0.5f;
        // 0/0 at the midpoint; the curve's limit there is 0.5.
        if (s == 0f) return 0.5f;
        float argument = 50f * s;
        if (s < 0f)
        {
            float factorLow = ElasticHalfA / s + ElasticHalfB;
            return (float)(factorLow * Math.Sin(argument));
        }
        float factorHigh = ElasticHalfB - ElasticHalfA / s;
        return (float)(factorHigh * Math.Sin(argument) + 1.0);
    }
}
