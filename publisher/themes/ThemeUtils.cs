using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

/// <summary>
/// Gradient operations of the themes. Gradients keep the key arrays they are given, so these operations never
/// hand their static scratch arrays to a gradient: they compute into the scratch arrays and write the result
/// into arrays the target owns, reused while the key count matches.
/// </summary>
public static class ThemeUtils
{
    private const int c_BlendKeys = 8;

    private static GradientColorKey[] m_ColorKeysBuffer = new GradientColorKey[c_BlendKeys];
    private static GradientAlphaKey[] m_AlphaKeysBuffer = new GradientAlphaKey[c_BlendKeys];

    /// <summary>Two keys of <paramref name="_Color"/>; the gradient's own alpha keys each multiplied by its alpha.</summary>
    public static void SetGradientToColor(Gradient _Gradient, Color _Color)
    {
        if (_Gradient is null)
        {
            return;
        }
        var colors = Own(ref _Gradient.ColorKeys, 2);
        colors[0] = new GradientColorKey(_Color, 0f);
        colors[1] = new GradientColorKey(_Color, 1f);
        var alphas = _Gradient.AlphaKeys;
        for (var i = 0; i < alphas.Length; i++)
        {
            alphas[i].Alpha *= _Color.A;
        }
    }

    /// <summary>
    /// The particle colour setting for the two gradients, written into <paramref name="_Target"/>: one gradient
    /// (A) for the one-colour and one-gradient modes, two (A, B) for the two-colour and two-gradient modes; a
    /// random colour is left as it is.
    /// </summary>
    public static MinMaxGradient SetupMinMaxGradient(MinMaxGradient _Target, Gradient _A, Gradient _B)
    {
        switch (_Target.Mode)
        {
            case MinMaxGradientMode.Color:
            case MinMaxGradientMode.Gradient:
                _Target.Mode = MinMaxGradientMode.Gradient;
                _Target.GradientMax = _A;
                break;
            case MinMaxGradientMode.TwoColors:
            case MinMaxGradientMode.TwoGradients:
                _Target.Mode = MinMaxGradientMode.TwoGradients;
                _Target.GradientMin = _A;
                _Target.GradientMax = _B;
                break;
        }
        return _Target;
    }

    /// <summary>The blend of A and B by <paramref name="_T"/>, sampled at eight points (A or B itself at the ends).</summary>
    public static void LerpGradient(Gradient _Target, Gradient _A, Gradient _B, float _T)
    {
        if (_T <= 0f)
        {
            CopyKeys(_Target, _A);
            return;
        }
        if (_T >= 1f)
        {
            CopyKeys(_Target, _B);
            return;
        }
        EnsureBuffers(c_BlendKeys, c_BlendKeys);
        for (var k = 0; k < c_BlendKeys; k++)
        {
            var time = k / (float)(c_BlendKeys - 1);
            var a = _A.Evaluate(time);
            var b = _B.Evaluate(time);
            m_ColorKeysBuffer[k] = new GradientColorKey(Color.Lerp(a, b, _T), time);
            m_AlphaKeysBuffer[k] = new GradientAlphaKey(a.A + ((b.A - a.A) * _T), time);
        }
        var mode = _T <= 0.5f ? _A.Mode : _B.Mode;
        WriteBuffers(_Target, c_BlendKeys, c_BlendKeys, mode);
    }

    /// <summary>The blend from A through <paramref name="_TransitionColor"/> (at 0.5) to B.</summary>
    public static void LerpGradientAdditive(Gradient _Target, Gradient _A, Gradient _B, float _T, Color _TransitionColor)
    {
        if (_T <= 0f)
        {
            CopyKeys(_Target, _A);
            return;
        }
        if (_T >= 1f)
        {
            CopyKeys(_Target, _B);
            return;
        }
        var mode = _T <= 0.5f ? _A.Mode : _B.Mode;
        if (_T == 0.5f)
        {
            EnsureBuffers(2, 2);
            m_ColorKeysBuffer[0] = new GradientColorKey(_TransitionColor, 0f);
            m_ColorKeysBuffer[1] = new GradientColorKey(_TransitionColor, 1f);
            m_AlphaKeysBuffer[0] = new GradientAlphaKey(_TransitionColor.A, 0f);
            m_AlphaKeysBuffer[1] = new GradientAlphaKey(_TransitionColor.A, 1f);
            WriteBuffers(_Target, 2, 2, mode);
            return;
        }
        var towardsTransition = _T < 0.5f;
        var source = towardsTransition ? _A : _B;
        var f = towardsTransition ? Math.Min(2f * _T, 1f) : Math.Min((_T - 0.5f) * 2f, 1f);
        var colors = source.ColorKeys;
        var alphas = source.AlphaKeys;
        EnsureBuffers(colors.Length, alphas.Length);
        var t = _TransitionColor;
        for (var i = 0; i < colors.Length; i++)
        {
            var c = towardsTransition ? Color.Lerp(colors[i].Color, t, f) : Color.Lerp(t, colors[i].Color, f);
            m_ColorKeysBuffer[i] = new GradientColorKey(c, colors[i].Time);
        }
        for (var i = 0; i < alphas.Length; i++)
        {
            var a = towardsTransition ? alphas[i].Alpha + ((t.A - alphas[i].Alpha) * f) : t.A + ((alphas[i].Alpha - t.A) * f);
            m_AlphaKeysBuffer[i] = new GradientAlphaKey(a, alphas[i].Time);
        }
        WriteBuffers(_Target, colors.Length, alphas.Length, mode);
    }

    /// <summary>The target takes the source's keys (into its own arrays) and mode.</summary>
    internal static void CopyKeys(Gradient target, Gradient source)
    {
        if (ReferenceEquals(target, source))
        {
            return;
        }
        var colors = Own(ref target.ColorKeys, source.ColorKeys.Length);
        source.ColorKeys.AsSpan().CopyTo(colors);
        var alphas = Own(ref target.AlphaKeys, source.AlphaKeys.Length);
        source.AlphaKeys.AsSpan().CopyTo(alphas);
        target.Mode = source.Mode;
    }

    /// <summary>Copies <paramref name="keys"/> into the gradient's own alpha array.</summary>
    internal static void SetAlphaKeys(Gradient target, GradientAlphaKey[] keys)
    {
        var alphas = Own(ref target.AlphaKeys, keys.Length);
        keys.AsSpan().CopyTo(alphas);
    }

    private static T[] Own<T>(ref T[] keys, int count)
    {
        if (keys is null || keys.Length != count)
        {
            keys = new T[count];
        }
        return keys;
    }

    private static void EnsureBuffers(int colors, int alphas)
    {
        if (m_ColorKeysBuffer.Length < colors)
        {
            m_ColorKeysBuffer = new GradientColorKey[colors];
        }
        if (m_AlphaKeysBuffer.Length < alphas)
        {
            m_AlphaKeysBuffer = new GradientAlphaKey[alphas];
        }
    }

    private static void WriteBuffers(Gradient target, int colors, int alphas, GradientMode mode)
    {
        m_ColorKeysBuffer.AsSpan(0, colors).CopyTo(Own(ref target.ColorKeys, colors));
        m_AlphaKeysBuffer.AsSpan(0, alphas).CopyTo(Own(ref target.AlphaKeys, alphas));
        target.Mode = mode;
    }
}
