using Quorvex.Engine;

namespace Ostrel.Meta;

/// <summary>Slots laid around a circle: each slot's arc starts where the ones before it end.</summary>
public class PercentCircleView : PercentView<PercentCircleView>
{
    public override void RefreshSlot(PlayerSlot _Slot, float _Percent)
    {
        base.RefreshSlot(_Slot, _Percent);
        if (_Slot.m_Transform.IsAlive())
        {
            _Slot.m_Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _Percent * 360f * (MathF.PI / 180f));
        }
    }
}
