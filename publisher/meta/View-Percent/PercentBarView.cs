using System.Runtime.CompilerServices;
using Quorvex.Engine;

namespace Ostrel.Meta;

/// <summary>Slots laid along a bar: each starts where the ones before it end.</summary>
public class PercentBarView : PercentView<PercentBarView>
{
    /// <summary>The bar's width in its own units, taken from the background at every show.</summary>
    public float m_BarSize;

    public override void Show([CallerFilePath] string callerFilePath = "")
    {
        base.Show(callerFilePath);
        if (m_Background.IsAlive())
        {
            m_BarSize = m_Background.Rect.Width;
        }
    }

    public override void RefreshSlot(PlayerSlot _Slot, float _Percent)
    {
        base.RefreshSlot(_Slot, _Percent);
        if (_Slot.m_Transform.IsAlive())
        {
            _Slot.m_Transform.LocalPosition = Vector3.UnitX * (_Percent * m_BarSize);
        }
    }
}
