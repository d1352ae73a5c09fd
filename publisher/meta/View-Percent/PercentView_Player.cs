/*
 * Holds one slot in each percent view for the component's lifetime: Awake takes the handles,
 * Update sends both views the same share, and OnDestroy gives the handles back. A view that was
 * absent at Awake is not looked up again.
 */
using Ostrel.Meta;
using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>A demo player: registers its colour in both percent views and moves its share with the clock.</summary>
public class PercentView_Player : Behaviour
{
    public Color m_Color = Color.White;

    [NotAuthored]
    public int m_BarViewIndex = -1;

    [NotAuthored]
    public PercentBarView? m_BarView;

    /// <summary>
    /// Kept apart from the bar's handle because each view numbers its own slots; -1 matches no
    /// slot.
    /// </summary>
    [NotAuthored]
    public int m_CircleViewIndex = -1;

    [NotAuthored]
    public PercentCircleView? m_CircleView;

    protected override void Awake()
    {
        m_BarView = PercentBarView.Instance;
        m_CircleView = PercentCircleView.Instance;
        if (m_BarView is not null)
        {
            m_BarViewIndex = m_BarView.RegisterPlayer(m_Color);
        }
        if (m_CircleView is not null)
        {
            m_CircleViewIndex = m_CircleView.RegisterPlayer(m_Color);
        }
    }

    protected override void Update()
    {
        // Swings between 0 and 0.25, peaking near 1.57 seconds, so four such players together
        // never exceed a whole.
        var share = MathF.Abs(MathF.Sin(Time.Seconds)) * 0.25f;
        if (m_BarView.IsAlive())
        {
            m_BarView.UpdatePlayer(m_BarViewIndex, share);
        }
        if (m_CircleView.IsAlive())
        {
            m_CircleView.UpdatePlayer(m_CircleViewIndex, share);
        }
    }

    protected override void OnDestroy()
    {
        if (m_BarView.IsAlive())
        {
            m_BarView.UnregisterPlayer(m_BarViewIndex);
        }
        if (m_CircleView.IsAlive())
        {
            m_CircleView.UnregisterPlayer(m_CircleViewIndex);
        }
    }
}
