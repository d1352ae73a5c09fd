namespace Quorvex.Engine.Tweening;

/// <summary>
/// How a tween reads and writes its value: either through plain delegates, or through static delegates and
/// an owner object (the shortcuts use that form so that making a tween allocates no closure). Reading or
/// writing through a destroyed owner or target kills the tween silently.
/// </summary>
internal readonly struct TweenAccessor<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private readonly object? _owner;
    private readonly Func<object, T>? _ownerGetter;
    private readonly Action<object, T>? _ownerSetter;

    public TweenAccessor(Func<T> getter, Action<T> setter)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    public TweenAccessor(object owner, Func<object, T> getter, Action<object, T> setter)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _ownerGetter = getter;
        _ownerSetter = setter;
    }

    public bool TryGet(Tween tween, out T value)
    {
        if (!IsAlive(tween))
        {
            value = default!;
            return false;
        }
        value = _ownerGetter is not null ? _ownerGetter(_owner!) : _getter!();
        return true;
    }

    public void Set(Tween tween, T value)
    {
        if (!IsAlive(tween))
        {
            return;
        }
        if (_ownerSetter is not null)
        {
            _ownerSetter(_owner!, value);
        }
        else
        {
            _setter!(value);
        }
    }

    private bool IsAlive(Tween tween)
    {
        if ((_owner is EngineObject owner && owner.IsDestroyed) || (tween.Target is EngineObject target && target.IsDestroyed))
        {
            tween.Root.MarkKilled();
            return false;
        }
        return true;
    }
}
