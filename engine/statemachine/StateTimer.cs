namespace Quorvex.Engine.StateMachine;

/// <summary>Seconds of game time since it was made or last reset (the fixed-step clock inside fixed steps).</summary>
public sealed class StateTimer
{
    private double _startSeconds = Now;

    public float Elapsed => (float)(Now - _startSeconds);

    public void Reset() => _startSeconds = Now;

    private static double Now
    {
        get
        {
            var time = Engine.CurrentOrNull?.Time;
            if (time is null)
            {
                return 0;
            }
            return time.InFixedStep ? time.FixedSeconds : time.Seconds;
        }
    }
}
