namespace Quorvex.Engine.Animation;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> and <see cref="SimpleAnimation"/> once per frame in
/// <see cref="FramePhase.Animate"/>, in the order they were enabled, on <see cref="Time.DeltaSeconds"/>.
/// Transforms they write are seen by LateUpdate and drawn in the same frame.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    /// <summary>
    /// Place in <see cref="FramePhase.Animate"/>: after tweens (TweenRunner.StepOrder) and navigation agents (NavigationWorld.AgentStepOrder),
    /// so animators read the parameters and positions those wrote this frame.
    /// </summary>
    public const int EvaluateOrder = 300;

    private readonly List<Behaviour?> _players = [];
    private bool _iterating;
    private int _holes;

    public int Count => _players.Count - _holes;

    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Animate, EvaluateOrder, OnAnimate);

    internal void Register(Behaviour player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    internal void Unregister(Behaviour player)
    {
        var index = _players.IndexOf(player);
        if (index < 0)
        {
            return;
        }
        if (_iterating)
        {
            _players[index] = null;
            _holes++;
        }
        else
        {
            _players.RemoveAt(index);
        }
    }

    /// <summary>One evaluation of every player by <paramref name="deltaSeconds"/>; the frame calls it with the frame's delta.</summary>
    public void EvaluateAll(float deltaSeconds)
    {
        _iterating = true;
        try
        {
            // Players enabled during the pass are appended and evaluated in this pass too.
            for (var i = 0; i < _players.Count; i++)
            {
                var player = _players[i];
                if (player is null || !player.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    if (player is Animator animator)
                    {
                        animator.Evaluate(deltaSeconds);
                    }
                    else
                    {
                        ((SimpleAnimation)player).Evaluate(deltaSeconds);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, player);
                }
            }
        }
        finally
        {
            _iterating = false;
            if (_holes > 0)
            {
                _players.RemoveAll(static p => p is null);
                _holes = 0;
            }
        }
    }

    private void OnAnimate() => EvaluateAll(Engine.Time.FrameDeltaSeconds);
}
