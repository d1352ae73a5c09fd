/*
 * Exercises a UVData atlas: which rectangles it accepts, how entries are found and deleted, and
 * which textures an entry's material yields. All but the texture test start from Atlas(), whose
 * one entry, "Wood", fills the lower-left quarter of the unit square. Tests that read logged
 * errors open a PeripheryHost first and look in its Errors list.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Tools;

public class UVDataTests
{
    private static UVData Atlas()
    {
        var data = new UVData();
        Assert.True(data.insertData("Wood", null, new Rect(0f, 0f, 0.5f, 0.5f), new Vector2(256, 128)));
        return data;
    }

    [Theory]
    [InlineData("touching on the right", 0.5f, 0f, 0.5f, 0.5f, true)]
    [InlineData("touching on top", 0f, 0.5f, 0.5f, 0.5f, true)]
    [InlineData("touching at a corner", 0.5f, 0.5f, 0.1f, 0.1f, true)]
    [InlineData("overlapping a sliver", 0.49f, 0f, 0.5f, 0.5f, false)]
    [InlineData("inside", 0.1f, 0.1f, 0.1f, 0.1f, false)]
    [InlineData("covering", -1f, -1f, 3f, 3f, false)]
    public void InsertData_RefusesOnlyRectanglesWithACommonArea(string what, float x, float y, float w, float h, bool accepted)
    {
        using var host = new PeripheryHost();
        var data = Atlas();

        // Wood ends at 0.5 on both axes, so a rectangle starting at 0.5 shares only an edge with
        // it, while one starting at 0.49 shares a strip 0.01 wide and is refused.
        Assert.True(accepted == data.insertData("Stone", null, new Rect(x, y, w, h), new Vector2(64, 64)), what);

        Assert.Equal(accepted ? 2 : 1, data.Count);
        Assert.Equal(accepted ? [] : [UVData.c_OverlapMessage], host.Errors);
    }

    [Fact]
    public void InsertData_TestsOverlapBeforeTheNameAndKeepsTheListsInStep()
    {
        using var host = new PeripheryHost();
        var data = Atlas();

        // Both name and area clash here, yet only the overlap message is expected; the next
        // rectangle lies free, so the name check is reached.
        Assert.False(data.insertData("Wood", null, new Rect(0.1f, 0.1f, 0.1f, 0.1f), Vector2.One));
        Assert.False(data.insertData("Wood", null, new Rect(0.6f, 0.6f, 0.1f, 0.1f), Vector2.One));

        Assert.Equal([UVData.c_OverlapMessage, "Wood" + UVData.c_AlreadyExistMessage], host.Errors);
        // The rate is width over height: 256 / 128 = 2.
        Assert.Equal(2f, data.mRateWH_List[0]);
        // One index addresses all five lists, so a refused insertion must add to none of them.
        Assert.All(new int[] { data.mLstMat.Count, data.mNameList.Count, data.mUVList.Count, data.mLstSize.Count, data.mRateWH_List.Count }, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0.25f, 0.49f, 0)]
    [InlineData(0.5f, 0.25f, -1)]
    [InlineData(0.25f, 0.5f, -1)]
    [InlineData(-0.01f, 0.25f, -1)]
    public void FindUV_OfAPoint_LeavesTheRightAndTopEdgesOut(float x, float y, int expected)
        => Assert.Equal(expected, Atlas().FindUV(new Vector2(x, y)));

    [Fact]
    public void FindAndDelete_ByNameAndByRectangle()
    {
        var data = Atlas();
        data.insertData("Stone", null, new Rect(0.5f, 0f, 0.5f, 0.5f), Vector2.One);
        Assert.Equal(1, data.FindUV("Stone"));
        Assert.Equal(-1, data.FindUV("stone"));

        // The probe only has to lie inside Stone; on success the ref argument comes back as the
        // deleted entry's full rectangle.
        var probe = new Rect(0.6f, 0.1f, 0.01f, 0.01f);
        Assert.True(data.DeleteData(ref probe));
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 0.5f), probe);
        Assert.Equal(-1, data.FindUV("Stone"));

        var nothing = new Rect(0.9f, 0.9f, 0.05f, 0.05f);
        Assert.False(data.DeleteData(ref nothing));
        Assert.Equal(new Rect(0.9f, 0.9f, 0.05f, 0.05f), nothing);

        data.DeleteData(0);
        Assert.Equal(0, data.Count);
    }

    [Fact]
    public void TextureMaps_AreTheMaterialsTexturesOrNone()
    {
        using var host = new PeripheryHost();
        var texture = new Texture2D(2, 2, "WoodAlbedo");
        var material = new Material("Unlit", "Wood") { MainTexture = texture };
        var data = new UVData();
        data.insertData("Wood", material, new Rect(0f, 0f, 1f, 1f), Vector2.One);
        // Placed at (2, 2), clear of the first entry, so that it isn't refused as an overlap.
        data.insertData("Bare", null, new Rect(2f, 2f, 1f, 1f), Vector2.One);

        Assert.Same(texture, data.MainTextureMap(0));
        Assert.Equal("WoodAlbedo", UVData.GetTextureFileName(material, "_MainTex"));
        Assert.Equal(string.Empty, UVData.GetTextureFileName(material, "_BumpMap"));
        Assert.Null(data.NormalMap(0));
        Assert.Null(data.ParallaxMap(0));
        Assert.Null(data.EmissionMap(0));
        Assert.Null(data.MetallicMap(0));
        Assert.Null(data.MainTextureMap(1));
        Assert.Empty(host.Errors);
    }
}
