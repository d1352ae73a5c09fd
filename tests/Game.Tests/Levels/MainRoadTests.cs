using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Services;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

public class MainRoadTests
{
    [Fact]
    public void Explore()
    {
        using var run = new GameRun();
        Assert.True(run.Boot.Succeeded);
        run.Seconds(1f);
        var card = Kui_DailyRewards.s_Instance;
        var lines = new List<string>();
        lines.Add("card visible " + card.IsVisible() + " pause " + KGameManager.s_Instance.PauseBySystem);
        lines.Add("player " + (Con_Player.s_Instance?.m_Loco?.m_Trans.Position.ToString() ?? "none"));
        run.Tap(GameRun.Centre(card.m_BtnCollect!.SceneObject.GetComponent<Quorvex.Engine.UI.RectTransform>()!));
        run.Seconds(1f);
        lines.Add("card visible " + card.IsVisible() + " pause " + KGameManager.s_Instance.PauseBySystem + " player enabled " + Con_Player.s_Instance?.Enabled);
        run.Input.PressKey(Key.W);
        for (var i = 0; i < 30; i++)
        {
            run.Seconds(0.5f);
            var p = Con_Player.s_Instance!;
            lines.Add($"{Time.Seconds:F1} pos {p.m_Loco!.m_Trans.Position} hp {p.m_Health!.Value} target {p.m_ActiveTarget?.SceneObject.Name} enemies {KEnemyManager.s_Instance.m_NumEnemySpawned}/{KEnemyManager.s_Instance.m_NumEnemyDie} status {kui_EndMission.s_Instance.m_Status}");
            if (p.m_Loco.m_Trans.Position.Z > 6)
            {
                run.Input.ReleaseKey(Key.W);
            }
        }
        lines.AddRange(run.Faults.Distinct().Take(30));
        File.WriteAllLines("/tmp/explore.txt", lines);
    }
}
