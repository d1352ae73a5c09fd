using System.Runtime.CompilerServices;
using Ostrel.Visual.UI.Button;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

/// <summary>The success screen: offers a rewarded video.</summary>
public class SuccessView : View<SuccessView>
{
    public const string c_RewardedVideoState = "RewardedVideo";

    public ButtonHub? buttonHub;
    public Image? icon;

    /// <summary>Not used by the screen itself.</summary>
    public Sprite? spriteNoAds;

    public Sprite? spriteReward;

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
        buttonHub.Show(c_RewardedVideoState);
        MetaIcon.Set(icon, spriteReward);
    }

    /// <summary>A placeholder for the host game's continue action.</summary>
    public void OnContinueButton() => Log.Info(MetaIcon.c_Placeholder, this);

    /// <summary>A placeholder for the host game's answer to a rewarded video.</summary>
    public void OnRewardedVideoCompleted(bool _completed) => Log.Info(MetaIcon.c_Placeholder, this);
}
