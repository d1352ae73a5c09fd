/*
 * Covers the framework's small helpers: name hashes and their reverse lookup, the type registry,
 * version and store settings, layer masks, renderer bounds, array logging and tags. Tests that
 * need scene objects first start a scene with Boot.Scene, and those that check messages open a
 * LogCapture before the calls that log. The store tests share Settings, which builds one
 * KGlobalConst with a KMarketParam for each of three markets. The expected values are fixed, so
 * they also pin message order and text formats.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests;

public class TypeRegistryAndUtilityTests
{
    [Theory]
    [InlineData("Idle", 1168775091)]
    [InlineData("Walk", 583849776)]
    [InlineData("Moving", 94744647)]
    [InlineData("AbilityIndex", -2034630777)]
    [InlineData("", -2128831035)]
    [InlineData("é", 513665217)]
    public void HashesOfFixedNamesAreTheEnginesAndStableAcrossRuns(string name, int expected)
    {
        // Literal numbers are compared because string.GetHashCode may differ between processes,
        // whereas these hashes must not.
        Assert.Equal(expected, KStringExtension.Hash(name));
        Assert.Equal(expected, name.Hash());
        Assert.Equal(NameHash.Of(name), KStringExtension.Hash(name));
    }

    [Fact]
    public void TheReverseTableKeepsTheFirstNameOfAHashAndAnswersNothingForAnUnknownOne()
    {
        // Two names with the same 32-bit hash.
        var hash = KStringExtension.Hash("l9On");
        // Hashing is also what enters a name in the reverse table, so this call offers the second
        // name after "l9On" has taken the place.
        Assert.Equal(hash, KStringExtension.Hash("H8aa"));

        Assert.Equal("l9On", KStringExtension.StringFromHash(hash));
        // An unknown hash gives the literal text "nothing", not null.
        Assert.Equal("nothing", KStringExtension.StringFromHash(0x5eed));
    }

    public static TheoryData<string, string> StatePaths()
    {
        var idle = KStringExtension.Hash("Idle");
        var walk = KStringExtension.Hash("Walk");
        // Empty pieces, from leading, doubled or trailing slashes, vanish without an arrow. 12345
        // is a readable number with no known name, so it still takes a place, as "nothing".
        return new()
        {
            { $"{idle}/{walk}", "Idle->Walk" },
            { $"{idle}", "Idle" },
            { "", "" },
            { $"/{idle}//{walk}/", "Idle->Walk" },
            { $"{idle}/12345", "Idle->nothing" },
        };
    }

    [Theory]
    [MemberData(nameof(StatePaths))]
    public void AStatePathOfHashesReadsAsNames(string path, string expected)
        => Assert.Equal(expected, KStringExtension.MeanHierachyActiveState(path));

    public static TheoryData<string, string, string> PathsWithBadPieces()
    {
        var idle = KStringExtension.Hash("Idle");
        var walk = KStringExtension.Hash("Walk");
        // A piece must parse as a 32-bit integer: "abc" and "1.5" do not, and 99999999999 is above
        // 2147483647. A skipped piece leaves no trace in the names, while 12 parses and reads as
        // "nothing".
        return new()
        {
            // path, names, the pieces warned about
            { "12/abc", "nothing", "abc" },
            { $"{idle}/abc/{walk}", "Idle->Walk", "abc" },
            { "abc", "", "abc" },
            { $"99999999999/{idle}/1.5", "Idle", "99999999999 1.5" },
        };
    }

    [Theory]
    [MemberData(nameof(PathsWithBadPieces))]
    public void APieceOfAStatePathThatIsNoHashIsSkippedWithAWarning(string path, string expected, string warned)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, KStringExtension.MeanHierachyActiveState(path));

        var warnings = log.Warnings.ToList();
        // The count is checked first because Zip stops at the shorter list and would hide a
        // missing warning. The pairs then show that warnings come in path order, each ending with
        // its piece.
        Assert.Equal(warned.Split(' ').Length, warnings.Count);
        Assert.All(warned.Split(' ').Zip(warnings), pair => Assert.EndsWith(pair.First, pair.Second, StringComparison.Ordinal));
    }

    [Fact]
    public void TypesAreFoundByFullNameAndAKnownNameKeepsItsFirstType()
    {
        using var host = Boot.Scene(_ => new SceneObject("Registry").AddComponent<KStringToType>());

        KStringToType.RegistryType(typeof(Walker));
        KStringToType.RegistryType(typeof(Walker));

        // Walker is nested, so its full name holds the namespace and the outer class; the bare
        // "Walker" on the next line must not match.
        Assert.Same(typeof(Walker), KStringToType.GetType(typeof(Walker).FullName!));
        Assert.Null(KStringToType.GetType("Walker"));
        Assert.Null(KStringToType.GetType("Quorvex.Framework.Tests.Nobody"));
    }

    [Fact]
    public void WithoutARegistryRegisteringAndFindingLogAndFindNothing()
    {
        using var log = new LogCapture();
        // This scene has no KStringToType component, so registering and finding each log the same
        // message once and neither throws.
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));

        KStringToType.RegistryType(typeof(Walker));
        var found = KStringToType.GetType(typeof(Walker).FullName!);

        Assert.Null(found);
        Assert.Equal([KStringToType.c_NoRegistryMessage, KStringToType.c_NoRegistryMessage], log.Errors);
    }

    [Theory]
    [InlineData(10203, "1.02")]
    [InlineData(20010, "2.00")]
    [InlineData(10912, "1.09")]
    [InlineData(31599, "3.15")]
    public void TheVersionTextComesFromTheVersionCode(int code, string expected)
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var settings = new SceneObject("Settings").AddComponent<KGlobalConst>();
        settings.m_VersonCodeInt = code;

        // The last two digits are cut off, not rounded: 31599 becomes 315, shown as 3.15, and
        // 20010 becomes 200, shown as 2.00.
        settings.GenVersionString();

        Assert.Equal(expected, settings.m_VersionString);
    }

    [Theory]
    [InlineData(KGlobalConst.MARKET.GP, "", "https://gp.example/app")]
    [InlineData(KGlobalConst.MARKET.FAST_BUILD_TEST, "", "https://gp.example/app")]
    [InlineData(KGlobalConst.MARKET.AMZ, "", "https://amz.example/app")]
    [InlineData(KGlobalConst.MARKET.IOS, "", "https://ios.example/app")]
    [InlineData(KGlobalConst.MARKET.IOS, "https://ios.example/review", "https://ios.example/review")]
    [InlineData((KGlobalConst.MARKET)7, "", "")]
    public void TheStoreLinkFollowsTheMarket(KGlobalConst.MARKET market, string iosReview, string expected)
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var settings = Settings(market, iosReview);

        // FAST_BUILD_TEST uses the GP link, IOS prefers its review link when one is set, and a
        // value outside the enum yields an empty link.
        Assert.Equal(expected, settings.GetStoreLink());
        // The review link is read from the IOS market whichever market is current.
        Assert.Equal(iosReview, settings.GetIOSAppReviewLink());
    }

    [Fact]
    public void TheVersionStringNamesMarketVersionAndCode()
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var settings = Settings(KGlobalConst.MARKET.GP, "");
        settings.m_VersonCodeInt = 10203;
        // Fills m_VersionString with 1.02, the middle part of the text expected below.
        settings.GenVersionString();

        Assert.Equal("GP-1.02-(10203)", settings.GetVersionString());
    }

    [Theory]
    [InlineData("https://gp.example/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OnlyWebStoreLinksAreOpened(string link, bool opened)
    {
        using var log = new LogCapture();
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var opener = new RecordingUrlOpener();
        // The recorder replaces the URL backend, so no browser is started and the opened links can
        // be counted.
        host.Engine.Backends.Set<IUrlOpener>(opener);
        var settings = Settings(KGlobalConst.MARKET.GP, "");
        settings.m_GPMarket!.m_StoreURL = link;

        settings.GotoStore();

        // The link is logged even when it is then refused.
        Assert.Contains("Open store url:" + link, log.Infos);
        Assert.Equal(opened, opener.Opened.Count == 1);
    }

    [Theory]
    [InlineData(1 << 8, 8, false)]
    [InlineData(1, 0, false)]
    [InlineData(1 << 31, 31, false)]
    [InlineData(0, 31, true)]
    [InlineData((1 << 2) | (1 << 3), 2, true)]
    public void TheLayerOfAMaskIsItsSingleBit(int mask, int expected, bool warns)
    {
        using var log = new LogCapture();

        // With several bits set the lowest wins: 4 | 8 gives 2, with a warning. An empty mask
        // gives 31 and also warns, which sets it apart from 1 << 31, a negative int that gives 31
        // silently.
        Assert.Equal(expected, MyTool.LayerMaskToLayerIndex(mask));
        Assert.Equal(warns, log.Warnings.Any());
    }

    [Fact]
    public void TheBoundsOfAllRenderersAreMeasuredUnrotatedAroundThePositionWhichStaysRotated()
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var root = new SceneObject("Pillar");
        root.Transform.Position = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        root.Transform.Rotation = turn;
        var top = new SceneObject("Top");
        top.Transform.SetParent(root.Transform, false);
        top.Transform.LocalPosition = new Vector3(2, 0, 0);
        top.AddComponent<MeshRenderer>().Mesh = Primitives.Get("cube");
        // Switched off to show that inactive renderers are measured too.
        top.SetActive(false);

        var bounds = MyTool.GetBoundsAll(root.Transform);

        // Measured from the root's position and without its turn, the unit cube at x = 2 spans 1.5
        // to 2.5. The box also takes in the root's own point at 0, so it runs from 0 to 2.5:
        // centre 1.25, size 2.5. With the turn left in, the length would lie along z.
        Assert.Equal(1.25f, bounds.Center.X, 1e-4f);
        Assert.Equal(0f, bounds.Center.Z, 1e-4f);
        Assert.Equal(new Vector3(2.5f, 1f, 1f), bounds.Size);
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // the root's turn was put back after measuring.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(turn, root.Transform.Rotation)), 1e-5f);
    }

    [Fact]
    public void ArraysAreLoggedWithASeparatorAfterEveryElement()
    {
        using var log = new LogCapture();

        KDebug.Log("keys=", new[] { 1, 2, 3 });
        KDebug.Log("none=", Array.Empty<string>());

        Assert.Equal(["keys=1; 2; 3; ", "none="], log.Infos);
    }

    [Fact]
    public void ATagComparesItsKindAndSwitchesItselfOffWhenItStarts()
    {
        KTag tag = null!;
        using var host = Boot.Scene(_ => tag = new SceneObject("Enemy").AddComponent<KTag>());
        // Set after the scene has started, so Compare has to read the field at the time of the
        // call, and it works although the component is disabled by then.
        tag.m_Tag = KTag.TYPE.Enemy;

        Assert.True(tag.Compare(KTag.TYPE.Enemy));
        Assert.False(tag.Compare(KTag.TYPE.Player));
        Assert.False(tag.Enabled);
    }

    /// <summary>
    /// Only the IOS market takes the review link; the other two get an empty one. Tests may change
    /// a market's fields afterwards, as the link test does with m_StoreURL.
    /// </summary>
    private static KGlobalConst Settings(KGlobalConst.MARKET market, string iosReview)
    {
        var obj = new SceneObject("Settings");
        var settings = obj.AddComponent<KGlobalConst>();
        settings.m_CurrentMarket = market;
        settings.m_GPMarket = Market(obj, "GP", "https://gp.example/app", "");
        settings.m_AMZMarket = Market(obj, "AMZ", "https://amz.example/app", "");
        settings.m_IOSMarket = Market(obj, "IOS", "https://ios.example/app", iosReview);
        return settings;
    }

    private static KMarketParam Market(SceneObject obj, string name, string store, string review)
    {
        var market = obj.AddComponent<KMarketParam>();
        market.m_MarketName = name;
        market.m_StoreURL = store;
        market.m_IOSAppReviewLink = review;
        return market;
    }

    public sealed class Walker
    {
    }
}
