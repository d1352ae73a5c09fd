/*
 * Checks that KInt, KFloat, KString and KData read and write through the engine's preferences.
 * Each test boots a minimal host first, because the preferences belong to its data folder; values
 * are then compared through a second wrapper, the preferences or a second host.
 */
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

public class StoredValueTests
{
    /// <summary>
    /// Reading must not create the key; setting must store at once, which a second wrapper on the
    /// same key confirms.
    /// </summary>
    [Fact]
    public void AFreshValueReadsItsDefaultWritesNothingAndIsStoredAtOnceWhenSet()
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));

        var level = new KInt("m_CurrentLevel", 1);
        Assert.Equal(1, level.mValue);
        Assert.False(Preferences.HasKey("m_CurrentLevel"));

        level.mValue = 2;
        Assert.Equal(2, Preferences.GetInt("m_CurrentLevel", 1));
        Assert.Equal(2, new KInt("m_CurrentLevel", 1).mValue);
    }

    [Fact]
    public void AnEmptyTextIsStoredAsSuch()
    {
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var date = new KString("m_StrLastDate", "");
        date.mValue = "2024-01-01";

        date.mValue = "";

        Assert.True(Preferences.HasKey("m_StrLastDate"));
        // The fallback "unset" differs from the text written, so a removed key would show.
        Assert.Equal("", Preferences.GetString("m_StrLastDate", "unset"));
    }

    /// <summary>
    /// The first host is disposed before the second opens the same folder. The numeric fallbacks
    /// differ from the stored numbers, so a lost value cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void StoredValuesSurviveARestartOfTheHost()
    {
        var folder = EngineHost.CreateTemporaryDataFolder();
        using (var first = Boot.Scene(_ => new SceneObject("Nothing"), folder))
        {
            new KInt("m_DaysPlayed", -1).mValue = 4;
            new KFloat("sldVolume", 0.5f).mValue = 0.25f;
            new KString("m_StrLastDate", "").mValue = "12/31/2024 23:59:00";
            KData.SetInt("mDifficultyIndexSave", 1);
        }

        using var second = Boot.Scene(_ => new SceneObject("Nothing"), folder);

        Assert.Equal(4, new KInt("m_DaysPlayed", -1).mValue);
        Assert.Equal(0.25f, new KFloat("sldVolume", 0.5f).mValue);
        Assert.Equal("12/31/2024 23:59:00", new KString("m_StrLastDate", "").mValue);
        Assert.Equal(1, KData.GetInt("mDifficultyIndexSave", 2));
        Assert.Equal(2, KData.GetInt("never stored", 2));
    }
}
