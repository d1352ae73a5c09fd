/*
 * Checks the KTestManager switchboard, the components that depend on it and two on-screen
 * readouts, by building small scenes in code and stepping frames. Boot.Scene runs the build
 * callback, boots and steps one frame before it returns, so assertions placed after it see the
 * state at the end of that frame. The log switch and the switchboard's flags are static and shared
 * between scenes. Tests that look at the log therefore open a LogCapture before the host; it is
 * then disposed after the host and puts the log switch back last.
 */
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests;

public class TestSwitchboardTests
{
    /// <summary>
    /// Crosses presence and test mode with two opposite flag patterns, giving 2 x 2 x 2 = 8 rows.
    /// The screenshot flag is the opposite of the other two in both patterns, so reading it from
    /// one of their fields, or the reverse, fails a row.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> Switches()
    {
        var data = new TheoryData<bool, bool, bool, bool, bool>();
        foreach (var present in new[] { false, true })
        {
            foreach (var testMode in new[] { false, true })
            {
                data.Add(present, testMode, true, false, true);
                data.Add(present, testMode, false, true, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void EverySwitchReadsFalseOutsideTestModeAndWithoutASwitchboard(bool present, bool testMode, bool recordVideo, bool screenShot, bool neverDie)
    {
        using var log = new LogCapture();
        using var host = Boot.Scene(_ =>
        {
            if (present)
            {
                Switchboard(new SceneObject("Tests"), testMode, recordVideo: recordVideo, screenShot: screenShot, neverDie: neverDie);
            }
        });

        // A flag may read true when a switchboard exists and its test mode is on; its own authored
        // value counts after that. With present and testMode true and recordVideo false,
        // m_RecordVideo must still be false.
        var on = present && testMode;
        Assert.Equal(on, KTestManager.m_TestMode);
        Assert.Equal(on && recordVideo, KTestManager.m_RecordVideo);
        Assert.Equal(on && screenShot, KTestManager.m_ScreenShot);
        Assert.Equal(on && neverDie, KTestManager.m_AllNeverDie);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The expected value is testMode and not disableLog, so just the first row leaves the log on.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void TheLogIsOnExactlyInTestModeWithoutItsLogSwitchAtCreationAndAfterTheFirstFrame(bool testMode, bool disableLog, bool expected)
    {
        using var log = new LogCapture();
        LogFlipper flipper = null!;
        using var host = Boot.Scene(_ =>
        {
            // The switchboard is created before the flipper, whose Awake must already find the log
            // set from the authored fields.
            Switchboard(new SceneObject("Tests"), testMode, disableLog);
            flipper = new SceneObject("Noisy").AddComponent<LogFlipper>();
        });

        // The flipper saw the switchboard's state when created and turned it round when it started.
        Assert.Equal(expected, flipper.SeenWhenCreated);
        // The flipper's Start inverted the log during the first frame, so this holds only if the
        // switchboard applied its state again afterwards. In the first row the log goes true at
        // creation, false in the flipper's Start, and true again here.
        Assert.Equal(expected, Log.Enabled);
        // Turned round by hand and followed by one more frame, this shows that the switchboard
        // does not go on forcing the log in later frames.
        Log.Enabled = !expected;
        host.Frame();
        Assert.Equal(!expected, Log.Enabled);
    }

    [Fact]
    public void WithoutASwitchboardNothingSwitchesTheLog()
    {
        using var log = new LogCapture();
        // LogCapture has just turned the log on, so it is turned off here to make any switching on
        // by the scene visible.
        Log.Enabled = false;
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        host.Frame();

        Assert.False(Log.Enabled);
    }

    /// <summary>
    /// Both orders of creation are covered for a switchboard with test mode off and on. Without a
    /// switchboard there is nothing to be ordered against, so one row is enough.
    /// </summary>
    [Theory]
    [InlineData("none", false)]
    [InlineData("test mode off", false)]
    [InlineData("test mode off", true)]
    [InlineData("test mode on", false)]
    [InlineData("test mode on", true)]
    public void ATestOnlyObjectIsSwitchedOffOutsideTestModeWhateverTheOrderOfCreation(string switchboard, bool markedFirst)
    {
        using var log = new LogCapture();
        SceneObject marked = null!;
        using var host = Boot.Scene(_ =>
        {
            if (markedFirst)
            {
                // No switchboard exists yet at this point, so a decision taken while the component
                // is being added would give a different result from the other order.
                marked = Marked("Cheats");
            }
            if (switchboard != "none")
            {
                // Under a parent, so that the switchboard is neither a root nor first in its hierarchy.
                var holder = new SceneObject("Holder");
                var tests = new SceneObject("Tests");
                tests.Transform.SetParent(holder.Transform);
                Switchboard(tests, switchboard == "test mode on");
            }
            if (!markedFirst)
            {
                marked = Marked("Cheats");
            }
        });

        // The object stays active just when a switchboard has test mode on; a missing switchboard
        // counts as test mode off.
        Assert.Equal(switchboard == "test mode on", marked.ActiveSelf);
        // Outside test mode the switchboard keeps the log off; without one the log keeps its default (on).
        Assert.Equal(switchboard == "none" ? ["Must Disable this GO Cheats"] : [], log.Errors);
    }

    [Fact]
    public void ATestOnlyObjectThatStartsInactiveStaysSoAndLogsNothing()
    {
        using var log = new LogCapture();
        SceneObject marked = null!;
        using var host = Boot.Scene(_ =>
        {
            Switchboard(new SceneObject("Tests"), testMode: true);
            marked = Marked("Cheats");
            // Deactivated while the scene is still being built, with test mode on, so the test
            // shows that test mode does not activate an object that content left inactive.
            marked.SetActive(false);
        });

        Assert.False(marked.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheEditorOnlyTestModeCannotBeSetAndPreferencesCanBeWiped()
    {
        KTestManager switchboard = null!;
        using var host = Boot.Scene(_ => switchboard = Switchboard(new SceneObject("Tests"), testMode: false));
        // Stored first so that the later HasKey check proves a removal and not merely an absent
        // key.
        Preferences.SetInt("m_CurrentLevel", 5);

        // The assignment must go through without an exception and yet read back as false, and it
        // must not turn on the static test mode either.
        switchboard.m_TestModeEditorOnly = true;
        switchboard.Delete_Preferences();

        Assert.False(switchboard.m_TestModeEditorOnly);
        Assert.False(KTestManager.m_TestMode);
        Assert.False(Preferences.HasKey("m_CurrentLevel"));
    }

    [Fact]
    public void TheFrameRateLabelShowsTheAverageOverEachInterval()
    {
        Label label = null!;
        kui_FPS fps = null!;
        using var host = Boot.Scene(_ =>
        {
            var readout = new SceneObject("FPS");
            label = readout.AddComponent<Label>();
            fps = readout.AddComponent<kui_FPS>();
        });
        var shown = new List<string>();
        // Six seconds of frames at 60 per second, long enough for three refreshes of the
        // two-second interval.
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            // A change of m_LastTime across a frame marks a refresh. Comparing label texts would
            // miss refreshes here, because the text is 60 each time.
            var refreshedAt = fps.m_LastTime;
            host.Frame(1f / 60f);
            if (fps.m_LastTime != refreshedAt)
            {
                shown.Add($"{Time.Seconds:0.0}:{label.Text}");
            }
        }
        // The last refresh was at 6 s, so these two seconds form one full interval at 30 frames
        // per second. An average since the start would give 420 frames / 8 s = 52.5 and not 30.
        host.RunSeconds(2f, 1f / 30f);

        Assert.Equal(["2.0:60", "4.0:60", "6.0:60"], shown);
        Assert.Equal("30", label.Text);
    }

    [Fact]
    public void TheMemoryLabelShowsMemUntilTheFirstRefreshThenWholeMebibytesAtMostOncePerInterval()
    {
        // 1,597,000,000 / 1,048,576 is about 1523.02, which is shown as 1523.
        var facts = new FakeFacts { AvailableMemoryBytes = 1_597_000_000 };
        Label label = null!;
        var seenAtStart = new List<string>();
        using var host = new EngineHost();
        // The facts have to be in place before the boot, because the first frame already reads
        // them. Boot.Scene boots straight away, so this test builds its host by hand.
        host.Engine.Backends.Set<IPlatformFacts>(facts);
        host.CodeScenes!.Add("Main", _ =>
        {
            Switchboard(new SceneObject("Tests"), testMode: true);
            var readout = new SceneObject("Memory");
            label = readout.AddComponent<Label>();
            readout.AddComponent<kui_MEM>().m_TxtMem = label;
            readout.AddComponent<StartWatcher>().Seen = () => seenAtStart.Add(label.Text);
        });
        host.Engine.Boot();
        host.Frame();

        Assert.Equal(["Mem"], seenAtStart);
        Assert.Equal("M=1523", label.Text);
        facts.AvailableMemoryBytes = 2L * 1_048_576 * 1000;
        // The available memory has changed, but 9 s is still within the refresh interval, so both
        // the text and the read count must stay as they were.
        host.RunSeconds(9f);
        Assert.Equal("M=1523", label.Text);
        Assert.Equal(1, facts.Reads);
        // This brings the time since the first refresh to about 10.1 s, past the interval, so one
        // second read happens and 2000 MiB is shown.
        host.RunSeconds(1.1f);
        Assert.Equal("M=2000", label.Text);
        Assert.Equal(2, facts.Reads);
    }

    [Fact]
    public void TheMemoryReadoutIsSwitchedOffOutsideTestMode()
    {
        SceneObject readout = null!;
        using var host = Boot.Scene(_ =>
        {
            readout = new SceneObject("Memory");
            // There is no switchboard in this scene, and a missing one counts as test mode off.
            // The label is left unset, since the object is switched off.
            readout.AddComponent<kui_MEM>();
        });

        Assert.False(readout.ActiveSelf);
    }

    private sealed class FakeFacts : IPlatformFacts
    {
        private long _bytes;

        public int Reads { get; private set; }

        public long AvailableMemoryBytes
        {
            get
            {
                // Counting in the getter lets a test prove that the platform was not asked between
                // refreshes, which the label text alone could not show.
                Reads++;
                return _bytes;
            }
            set => _bytes = value;
        }
    }

    // Starts after the readout (same order, added later) and sees its start text.
    public sealed class StartWatcher : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent returns, which is early enough because it is used in Start,
        /// later in the frame. When null, Start does nothing.
        /// </summary>
        public Action? Seen;

        protected override void Start() => Seen?.Invoke();
    }

    private static SceneObject Marked(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<KActiveOnTestMode>();
        return obj;
    }

    /// <summary>
    /// Adds the component first and then fills its authored fields by name through Boot.Author,
    /// which throws ArgumentException for a name the type model does not find. Renaming one of
    /// these fields in KTestManager therefore breaks the tests at run time and not at compile time.
    /// </summary>
    private static KTestManager Switchboard(SceneObject obj, bool testMode, bool disableLog = false, bool recordVideo = false, bool screenShot = false, bool neverDie = false)
    {
        var switchboard = obj.AddComponent<KTestManager>();
        Boot.Author(switchboard, "_TestMode", testMode);
        Boot.Author(switchboard, "mDisableLog", disableLog);
        Boot.Author(switchboard, "_RecordVideo", recordVideo);
        Boot.Author(switchboard, "_ScreenShot", screenShot);
        Boot.Author(switchboard, "_AllNeverDie", neverDie);
        return switchboard;
    }

    /// <summary>
    /// Records the log switch in Awake and inverts it in Start, so a test can tell a state set at
    /// creation from one applied again after the scene's objects have started.
    /// </summary>
    public sealed class LogFlipper : Behaviour
    {
        public bool SeenWhenCreated;

        protected override void Awake() => SeenWhenCreated = Log.Enabled;

        protected override void Start() => Log.Enabled = !Log.Enabled;
    }
}
