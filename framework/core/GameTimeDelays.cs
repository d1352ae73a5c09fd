using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>
/// Asynchronous waits on game time for code written with <c>await</c>: a wait ends in the first frame whose game
/// time has reached its end, and its continuation runs on the main thread in that frame's routines phase.
/// Game time follows the clock frame by frame (nothing scales it), so a wait lasts as long as it says.
/// </summary>
internal sealed class GameTimeDelays : EngineSystem
{
    private const int StepOrder = 1000;

    private readonly List<(double Due, TaskCompletionSource Done)> _pending = [];

    /// <summary>A task that completes <paramref name="milliseconds"/> of game time from now (at once for 0 or less).</summary>
    public static Task Delay(int milliseconds)
    {
        if (milliseconds <= 0)
        {
            return Task.CompletedTask;
        }
        var system = Engine.Current.GetSystem<GameTimeDelays>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        system._pending.Add((system.Engine.Time.Seconds + milliseconds / 1000.0, done));
        return done.Task;
    }

    protected override void OnAttached(FrameSchedule schedule) => schedule.Add(FramePhase.Time, StepOrder, CompleteDue);

    private void CompleteDue()
    {
        var now = Engine.Time.Seconds + 1e-9;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                var done = _pending[i].Done;
                _pending.RemoveAt(i--);
                done.TrySetResult();
            }
        }
    }
}
