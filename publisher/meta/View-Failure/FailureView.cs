using System.Runtime.CompilerServices;
using Ostrel.Visual.UI.Button;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

/// <summary>The failure screen: offers a revive or a skip, chosen at random half of the time each.</summary>
public class FailureView : View<FailureView>
{
    public const string c_ReviveState = "Revive";
    public const string c_SkipLevelState = "Skip Level";

    public ButtonHub? buttonHub;
    public Image? icon;
    public Sprite? spriteRevive;
    public Sprite? spriteNextLevel;

    /// <summary>The random fraction of the choice; tests script it.</summary>
    internal static Func<float> s_Draw = static () => Random.Value;

    private bool _reportedNoHub;

    public override void Show([CallerFilePath] string callerFilePath = "")
    {
        base.Show(callerFilePath);
        if (!buttonHub.IsAlive())
        {
            MetaIcon.ReportNoHub(this, ref _reportedNoHub);
            return;
        }
        buttonHub.Hide();
        MetaIcon.Clear(icon);
        var revive = s_Draw() >= 0.5f;
        buttonHub.Show(revive ? c_ReviveState : c_SkipLevelState);
        MetaIcon.Set(icon, revive ? spriteRevive : spriteNextLevel);
    }

    /// <summary>A placeholder for the host game's continue action.</summary>
    public void OnContinueButton() => Log.Info(MetaIcon.c_Placeholder, this);

    /// <summary>A placeholder for the host game's answer to a rewarded video.</summary>
    public void OnRewardedVideoCompleted(bool _completed) => Log.Info(MetaIcon.c_Placeholder, this);
}
