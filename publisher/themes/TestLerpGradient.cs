/*
 * Blends m_A and m_B into m_Gradient on every update and swings two trails sideways so that the
 * result can be seen along them.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

public enum LerpMethods
{
    Lerp = 0,
    TransitionColor = 1,
}

/// <summary>Shows a blend of two gradients on two moving trails.</summary>
public class TestLerpGradient : Behaviour
{
    public TrailRenderer? m_Test;
    public TrailRenderer? m_OtherTest;
    public Gradient m_A = new();
    public Gradient m_B = new();
    public LerpMethods m_Method = LerpMethods.Lerp;
    public Color m_TransitionColor = Color.White;
    public float m_Lerp;
    public float m_MovementAmplitude = 1f;
    public float m_MovementFreq = 1f;

    [NotAuthored]
    public Gradient m_Gradient = new();

    protected override void Start()
    {
        if (m_OtherTest.IsAlive())
        {
            m_OtherTest.ColorGradient = m_Gradient;
        }
    }

    protected override void Update()
    {
        // Any value other than TransitionColor falls back to the plain blend, which ignores
        // m_TransitionColor.
        if (m_Method == LerpMethods.TransitionColor)
        {
            ThemeUtils.LerpGradientAdditive(m_Gradient, m_A, m_B, m_Lerp, m_TransitionColor);
        }
        else
        {
            ThemeUtils.LerpGradient(m_Gradient, m_A, m_B, m_Lerp);
        }
        // Swings between minus and plus the amplitude; at frequency 1 a full swing takes 2π, about
        // 6.28 seconds.
        var offset = Vector3.UnitX * (MathF.Sin(Time.Seconds * m_MovementFreq) * m_MovementAmplitude);
        if (m_Test.IsAlive())
        {
            m_Test.ColorGradient = m_Gradient;
            m_Test.Transform.Position = offset;
        }
        if (m_OtherTest.IsAlive())
        {
            // Kept 5 units above the first trail so the two do not overlap; both positions are
            // absolute and replace any authored placement.
            m_OtherTest.Transform.Position = (Vector3.UnitY * 5f) + offset;
        }
    }
}
