/*
 * Checks the engine's static services: logging, random numbers, data folder lookup, URL opening,
 * application callbacks and resource loading. xUnit makes a new instance for each test case, so
 * CoreTest first empties the call log and routes Log into Logged, and its Dispose puts a console
 * sink back. Tests of plain services call them directly, while those that need a running engine
 * create an EngineHost and dispose it. Log, Random, Application and the environment variables are
 * process-wide state, so a test sets what it relies on, such as a seed, before reading results.
 */
namespace Quorvex.Engine.Tests.Core;

public class ServicesTests : CoreTest
{
    /// <summary>
    /// Fails on every write, as a sink would after being closed, so that a test can show Log
    /// containing the exception.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new ObjectDisposedException("sink");
    }

    [Fact]
    public void Log_Switch_SilencesInfoWarningAndError_ButNeverFaultsOrExceptions()
    {
        var context = SceneObject.CreateDetached("ctx");
        Log.Enabled = false;
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");
        // Fault and Exception get through while Enabled is false, and both are stored at level
        // Error. An exception's message is built from its short type name and its text.
        Log.Fault("fault");
        Log.Exception(new InvalidOperationException("caught"), context);
        Log.Enabled = true;
        Log.Info("info again", context);

        Assert.Equal(
            [(LogLevel.Error, "fault"), (LogLevel.Error, "InvalidOperationException: caught"), (LogLevel.Info, "info again")],
            Logged.Entries.Select(e => (e.Level, e.Message)));
        Assert.Same(context, Logged.Entries[1].Context);
        Assert.Equal("info again [ctx]", Logged.Entries[2].ToString());
    }

    [Fact]
    public void Log_ASinkThatFails_DoesNotStopTheOthersOrTheCaller()
    {
        var second = new MemoryLogSink();
        // The failing sink is added between the captured sink and the second one, so the test
        // covers a sink on either side of it. It stays registered for the later Info call too.
        Log.AddSink(new ThrowingSink());
        Log.AddSink(second);
        Log.Warning("still written");
        Assert.True(Logged.Contains("still written"));
        Assert.True(second.Contains("still written"));
        Log.RemoveSink(second);
        Log.Info("not here");
        Assert.False(second.Contains("not here"));
    }

    [Fact]
    public void FileLogSink_AppendsOneLinePerEntry()
    {
        // The test does not create the "logs" subfolder itself, so opening the sink has to work
        // from a path whose last folder may be absent.
        var path = Path.Combine(EngineHost.CreateTemporaryDataFolder(), "logs", "game.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                Log.AddSink(sink);
                Log.Warning("to the file", SceneObject.CreateDetached("ctx"));
                // The sink leaves Log before the using block disposes it, so no later entry can
                // reach a closed file. The block ends before the file is read back.
                Log.RemoveSink(sink);
            }
            var line = Assert.Single(File.ReadAllLines(path));
            Assert.EndsWith("[Warning] to the file [ctx]", line, StringComparison.Ordinal);
        }
        finally
        {
            // Two GetDirectoryName calls strip "game.log" and then "logs", which leaves the
            // temporary folder itself to delete.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void RandomRange_OfInts_ExcludesTheUpperEnd(int min, int max)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        // With a fixed seed the 2000 draws are the same on each run, and they are plenty to show
        // every value of these small ranges. For (-3, 3) the set must be exactly -3 to 2; a 3 or a
        // gap fails.
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(Random.Range(min, max));
        }
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void RandomRange_OfInts_WithAnEmptyRange_GivesTheLowerEnd()
    {
        Assert.Equal(4, Random.Range(4, 4));
        // With the bounds reversed the result is still the first argument, 4, and not the smaller
        // number.
        Assert.Equal(4, Random.Range(4, 1));
    }

    // The seeds were picked so that the draw hits an end within the first thousand draws: both ends can come out.
    [Theory]
    [InlineData(20844, 3f)]
    [InlineData(1395, -2f)]
    public void RandomRange_OfFloats_CanReachBothEnds(int seed, float end)
    {
        Random.InitState(seed);
        // ToList makes the thousand draws once. Without it, each assertion would enumerate the
        // query again and see different numbers. The end is compared exactly, so a change in how
        // Random produces floats calls for new seeds.
        var draws = Enumerable.Range(0, 1000).Select(_ => Random.Range(-2f, 3f)).ToList();
        Assert.Contains(end, draws);
        Assert.All(draws, d => Assert.InRange(d, -2f, 3f));
    }

    [Fact]
    public void Random_IsRepeatableFromASeed()
    {
        Random.InitState(123);
        // Int and float draws alternate, so one seed has to reproduce the mixed sequence. ToList
        // forces the draws here; a lazy query would run only after the second InitState.
        var first = Enumerable.Range(0, 20).Select(_ => (Random.Range(0, 1000), Random.Range(0f, 1f))).ToList();
        Random.InitState(123);
        var second = Enumerable.Range(0, 20).Select(_ => (Random.Range(0, 1000), Random.Range(0f, 1f))).ToList();
        Assert.Equal(first, second);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(Random.InsideUnitSphere.LengthSquared() <= 1f));
    }

    public enum DataFolderSource
    {
        CommandLine,
        Variable,
        UserFolder,
    }

    [Theory]
    [InlineData(DataFolderSource.CommandLine)]
    [InlineData(DataFolderSource.Variable)]
    [InlineData(DataFolderSource.UserFolder)]
    public void DataFolder_IsTheCommandLineValue_ThenTheVariable_ThenTheUserFolder(DataFolderSource source)
    {
        var scratch = EngineHost.CreateTemporaryDataFolder();
        // The user's folders point into the scratch folder: the test makes nothing in the real home.
        string[] variables = [Application.DataFolderVariable, "HOME", "XDG_DATA_HOME"];
        // An unset variable is saved as null, and setting null later removes it again, so the
        // restore also covers variables that did not exist.
        var saved = variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", Path.Combine(scratch, "home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(scratch, "home", "data"));
            var fromCommandLine = Path.Combine(scratch, "cli");
            var fromVariable = Path.Combine(scratch, "env");
            // The variable is also set in the CommandLine case, which proves that the command line
            // wins over it. Only the UserFolder case leaves both sources empty.
            Environment.SetEnvironmentVariable(Application.DataFolderVariable, source == DataFolderSource.UserFolder ? null : fromVariable);
            var resolved = Application.ResolveDataFolder(source == DataFolderSource.CommandLine ? fromCommandLine : null);

            // Worked out after the resolve call on purpose: GetFolderPath returns an empty string
            // for a folder that does not exist, and the test creates nothing under "home" itself.
            var expected = source switch
            {
                DataFolderSource.CommandLine => fromCommandLine,
                DataFolderSource.Variable => fromVariable,
                _ => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Application.ProductFolderName),
            };
            Assert.Equal(Path.GetFullPath(expected), resolved);
            // The added separator keeps a neighbouring folder whose name merely begins with the
            // scratch name from passing.
            Assert.StartsWith(Path.GetFullPath(scratch) + Path.DirectorySeparatorChar, resolved, StringComparison.Ordinal);
            Assert.True(Directory.Exists(resolved));
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://example.org/page?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OpenUrl_OpensOnlyAbsoluteHttpAndHttpsAddresses(string address, bool opened)
    {
        using var host = new EngineHost();
        var opener = new RecordingUrlOpener();
        // The recording opener takes the place of the real backend, so the accepted addresses are
        // counted and no browser starts.
        host.Engine.Backends.Set<IUrlOpener>(opener);
        Assert.Equal(opened, Application.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // The three results must agree: a refused address returns false, never reaches the opener
        // and logs an error, while an accepted one logs no refusal. The scheme is matched without
        // regard to case, as the upper-case row shows.
        Assert.Equal(!opened, Logged.Errors.Any(e => e.Message.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Writes straight to CallLog instead of through Record, so the argument appears in the entry
    /// and hooks do not run for these callbacks.
    /// </summary>
    private sealed class AppListener : Probe
    {
        protected internal override void OnApplicationFocus(bool hasFocus) => CallLog.Add($"{Id}.Focus({hasFocus})");
        protected internal override void OnApplicationPause(bool paused) => CallLog.Add($"{Id}.Pause({paused})");
        protected internal override void OnApplicationQuit() => CallLog.Add($"{Id}.Quit");
    }

    [Fact]
    public void ApplicationCallbacks_ReachActiveListeners_OnEveryChange_AndQuitComesBeforeTheScenesGo()
    {
        using var host = new EngineHost();
        host.BootInto(_ =>
        {
            Probe.Add<AppListener>(new SceneObject("a"), "a");
            var off = new SceneObject("off");
            Probe.Add<AppListener>(off, "off");
            off.SetActive(false);
        });
        Application.FocusChanged += f => CallLog.Add($"event Focus({f})");
        Application.Quitting += () => CallLog.Add("event Quitting");
        // Drops the entries that booting produced, so the expected list starts at the first
        // notification.
        CallLog.Clear();

        host.Engine.NotifyFocus(false);
        // Repeats the current state and must add nothing: the expected list holds one Focus(False)
        // pair.
        host.Engine.NotifyFocus(false);
        host.Engine.NotifyPause(true);
        host.Engine.NotifyFocus(true);
        Assert.True(Application.IsPaused);
        // Disposed by hand so that the shutdown entries exist before the assertion. The using
        // declaration disposes the host again at the end, so a second Dispose has to be harmless.
        host.Dispose();


        // A listener hears of a change before the matching event does, and Quit precedes OnDisable
        // and OnDestroy. The deactivated "off" appears nowhere, not even with OnDestroy.
        Assert.Equal(["a.Focus(False)", "event Focus(False)", "a.Pause(True)", "a.Focus(True)", "event Focus(True)", "a.Quit", "event Quitting", "a.OnDisable", "a.OnDestroy"], CallLog.Calls);
    }

    [Fact]
    public void Resources_UnknownName_GivesNullWithAWarning()
    {
        using var host = new EngineHost();
        Assert.Null(Resources.Load<Stats>("nothing/here"));
        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Warning && e.Message == "Resource 'nothing/here' (Stats) not found.");
    }
}
