using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// The game time the autopilot may take to win each level layout (about one and a half times its slowest win over
/// a few random seeds), and which layout a level number plays.
/// </summary>
internal static class LevelLimits
{
    private static readonly Dictionary<int, float> s_seconds = new()
    {
        [1] = 10f,
        [2] = 25f,
        [3] = 35f,
        [4] = 50f,
        [5] = 45f,
        [6] = 70f,
        [7] = 80f,
        [8] = 65f,
        [9] = 85f,
        [10] = 120f,
    };

    public static float Seconds(int layout) => s_seconds[layout];

    /// <summary>Past the last level the levels after the loop start repeat (level 11 of ten plays level 4's layout).</summary>
    public static int Layout(int level, int maxLevel)
    {
        var loopStart = KLevelSceneManager.c_StartLoopLevel + 1;
        return level <= maxLevel ? level : loopStart + ((level - loopStart) % (maxLevel - KLevelSceneManager.c_StartLoopLevel));
    }
}
