using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.EngineRaylib;
using Quorvex.EngineRaylib.Tests;
using Ostrel;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>The inventory row drawn in a window under Xvfb at 540 x 960; rows count from the bottom.</summary>
public class InventoryRenderTests
{
    [RenderFact]
    public void AKeyPickedThreeTimes_ShowsItsIconAndCountInTheFirstSlot_AtTheBottomLeft()
    {
        var (image, errors) = GameShot.Take(90, (_, db, act) =>
        {
            act.Frame = 20;
            act.Act = () =>
            {
                Kui_DailyRewards.s_Instance.OnBtnCollectClick();
                act.Frame = 60;
                act.Act = () =>
                {
                    var item = new SceneObject("Picked").AddComponent<KItemObject>();
                    item.m_ItemAsset = (KItemAsset)db.LoadAsset("items/Key")!;
                    item.m_Anount = 3;
                    Con_Player.s_Instance.m_ItemCollection!.AddItem(item);
                };
            };
        });
        Assert.Empty(errors);

        // Slot 0 spans x 14..86 and rows 14..86, below the play area; the icon fills its upper part, the count
        // sits under it.
        Assert.True(GameShot.Count(image, 18, 84, 46, 84, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f) > 40, "the golden key icon in slot 0");
        Assert.True(GameShot.Count(image, 44, 84, 18, 46, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 8, "the white count in slot 0 under the icon");
        Assert.Equal(0, GameShot.Count(image, 98, 166, 16, 84, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.4f));
    }
}
