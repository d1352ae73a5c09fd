/*
 * Builds the example host and a currency counter in code, so that the tests need no stored scenes
 * or assets. Host joins Items and Structure into a FakeGameManager, and Counter joins Phases and a
 * small canvas layout into a CurrencyCounter. The tests call both from the callback of
 * ShopUiRig.Start and run a frame afterwards, which leaves them room to change fields before the
 * objects start working.
 */
using Ostrel.Shop;
using Ostrel.Shop.Demo;
using Ostrel.Shop.UI;
using Ostrel.Shop.UI.Demo;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ItemShop;
using Quorvex.Publisher.Tests.MetaViews;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.ShopHost;

using Label = Ostrel.Shop.Label;

/// <summary>The example host's parts built in code: item lists with tags, the three structures, a counter.</summary>
internal static class HostKit
{
    public static ItemConfig Tagged(int id, params Label[] tags)
    {
        var config = ShopBuilder.Config(id);
        config.tags = [.. tags];
        config.icon = ShopScreenKit.Picture("icon " + id);
        return config;
    }

    /// <summary>Two items on each of the four tag pairs: ids 1-2 male common, 3-4 male rare, 5-6 female common, 7-8 female rare.</summary>
    public static Items Items()
    {
        var items = new Items();
        Label[][] pairs = [[Label.Male, Label.Common], [Label.Male, Label.Rare], [Label.Female, Label.Common], [Label.Female, Label.Rare]];
        for (var i = 0; i < 8; i++)
        {
            // Integer division gives two neighbouring items the same pair: indexes 0 and 1 use
            // pair 0, and index 7, id 8, uses pair 3.
            items.items.Add(Tagged(i + 1, pairs[i / 2]));
        }
        return items;
    }

    /// <summary>
    /// Puts the given page ids in one category and prices each page at 150, so a new wallet of 200
    /// coins covers one purchase but not two.
    /// </summary>
    public static ShopStructureAsset Structure(params int[] pageIds)
    {
        var structure = ShopBuilder.OneCategory(false, pageIds);
        foreach (var page in structure.categories[0].pages)
        {
            page.payment.usePayment = true;
            page.payment.equation = "150";
        }
        return new ShopStructureAsset { shopStructure = structure };
    }

    /// <summary>
    /// Fields are set after the component is added, so they must be complete before the first
    /// frame. The three structures have one, four and two pages, and the tests rely on those
    /// counts.
    /// </summary>
    public static FakeGameManager Host(AbTests test = AbTests.Variant2Pages)
    {
        var host = new SceneObject("Host").AddComponent<FakeGameManager>();
        host.itemAbTest1 = Items();
        host.itemAbTest2 = new ItemsCustom();
        // The material name "gold" is what a player wearing this item ends up showing, so tests
        // compare against it.
        host.itemAbTest2.items.Add(new ItemConfigCustom { id = 20, name = "special", material = new Quorvex.Engine.Rendering.Material("Unlit", "gold") });
        host.struct1 = Structure(0);
        host.struct2 = Structure(0, 1, 2, 3);
        host.struct3 = Structure(0, 1);
        host.ABTest = test;
        return host;
    }

    /// <summary>
    /// Linear curves make progress equal to the elapsed share of a phase, which keeps the tests
    /// free of easing. Particles grow from nothing to full size while spreading, then shrink to
    /// half while gathering.
    /// </summary>
    public static ParticleAnimationData Phases(float spread = 0.25f, float wait = 0.25f, float gather = 0.25f) => new()
    {
        spreadDuration = spread,
        transitionDuration = wait,
        gatherDuration = gather,
        allTogether = true,
        spreadProgressOverTime = Curve.Linear(0f, 0f, 1f, 1f),
        spreadScaleOverTime = Curve.Linear(0f, 0f, 1f, 1f),
        gatherProgressOverTime = Curve.Linear(0f, 0f, 1f, 1f),
        gatherScaleOverTime = Curve.Linear(0f, 0f, 1f, 1f),
        spreadStartScale = Vector3.Zero,
        spreadEndScale = Vector3.One,
        gatherEndScale = Vector3.One * 0.5f,
    };

    /// <summary>A counter on an overlay canvas with a particle template, and a reward source beside it.</summary>
    public static (CurrencyCounter Counter, RectTransform Source) Counter(ParticleAnimationData? phases = null, bool withTemplate = true)
    {
        var canvas = MetaKit.Canvas("Bar");
        var counter = MetaKit.Rect("Counter", canvas, new Vector2(200f, 60f));
        counter.AnchoredPosition = new Vector2(150f, 400f);
        var source = MetaKit.Rect("Source", canvas, new Vector2(100f, 60f));
        // The source lies well away from the counter, so spreading around one and gathering at the
        // other give clearly different end points.
        source.AnchoredPosition = new Vector2(-100f, -300f);
        var container = MetaKit.Rect("Particles", canvas, new Vector2(540f, 960f));
        var c = counter.SceneObject.AddComponent<CurrencyCounter>();
        c.animationConfig = phases ?? Phases();
        // Written with its full namespace because the alias above makes the plain name Label mean
        // the shop's item tag.
        c.amountLabel = MetaKit.Rect("Amount", counter, new Vector2(120f, 60f)).SceneObject.AddComponent<Quorvex.Engine.UI.Label>();
        c.iconImage = MetaKit.Image(counter, "Icon");
        c.rewardIcon = ShopScreenKit.Picture("coin");
        c.particleContainer = container;
        if (withTemplate)
        {
            // The template is created detached, so it serves as a pattern for particles and isn't
            // itself part of the scene. Without it the counter's particleTemplate stays null.
            var template = SceneObject.CreateDetached("Coin");
            template.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 40f);
            c.particleTemplate = template.AddComponent<Image>();
        }
        return (c, source);
    }
}
