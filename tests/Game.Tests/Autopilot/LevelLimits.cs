using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>The game time the autopilot may take to win each level layout, and which layout a level number plays.</summary>
internal static class LevelLimits
{
    private static readonly Dictionary<int, float> s_seconds = new()
    {
        [1] = 150f,
        [2] = 150f,
        [3] = 150f,
        [4] = 150f,
        [5] = 150f,
        [6] = 150f,
        [7] = 150f,
        [8] = 150f,
        [9] = 150f,
        [10] = 150f,
    };

    public static float Seconds(int layout) => s_seconds[layout];

    /// <summary>Past the last level the levels after the loop start repeat (level 11 of ten plays level 4's layout).</summary>
    public static int Layout(int level, int maxLevel)
    {
        var loopStart = KLevelSceneManager.c_StartLoopLevel + 1;
        return level <= maxLevel ? level : loopStart + ((level - loopStart) % (maxLevel - KLevelSceneManager.c_StartLoopLevel));
    }
}
