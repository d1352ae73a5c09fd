/*
 * Drives settings controls through a running engine host and checks that a slider or toggle, the
 * value it is bound to, the saved preferences and the audio mixer agree. In the slider tests a
 * control and a destination share one KDataControlAsset: a slider move goes through the asset to
 * the preferences, and the destination's callback on that asset writes the mixer. The toggle tests
 * bind to Holder, which records what is written to it. Preferences and the destination name list
 * are static, so each test disposes its host and begins with a new folder.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.UI;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.BoundControls;

public class BoundControlTests
{
    /// <summary>
    /// Preference key of a destination whose mName is left unset. kcv2_Volume and
    /// kcv2_MyCamSensitivity both end up with it here, so two unnamed destinations collide.
    /// </summary>
    private const string Key = "sldVolume";

    /// <summary>
    /// The given level goes on the Music group. The exposed parameter "Volume" is the handle by
    /// which that level is read and written by name; with exposeVolume false the group still
    /// exists, but there is no parameter to find.
    /// </summary>
    private static AudioMixer Mixer(float volumeDb, bool exposeVolume = true) => new()
    {
        Name = "Mixer",
        Groups = [new MixerGroupDefinition { Name = "Master" }, new MixerGroupDefinition { Name = "Music", Parent = "Master", VolumeDb = volumeDb }],
        ExposedParameters = exposeVolume ? [new ExposedParameter { Name = "Volume", Group = "Music" }] : [],
    };

    /// <summary>The settings screen: a volume destination and a slider control sharing one data asset.</summary>
    private sealed class Settings
    {
        public required AudioMixer Mixer { get; init; }
        public required KDataControlAsset Asset { get; init; }
        /// <summary>
        /// Looked up on each read because Reopen destroys both objects and makes new ones under the
        /// same names, so a kept reference would go stale. The lookup assumes the object exists: do
        /// not read Destination once its object is gone.
        /// </summary>
        public Slider Slider => SceneObject.Find("VolumeSlider")!.GetComponent<Slider>()!;
        public kcv2_Volume Destination => SceneObject.Find("VolumeDest")!.GetComponent<kcv2_Volume>()!;

        /// <summary>
        /// NaN marks a missing parameter. It differs from every decibel value the tests expect, so
        /// a lost parameter fails the assertion instead of passing as 0.
        /// </summary>
        public float MixerVolume => Mixer.GetFloat("Volume", out var v) ? v : float.NaN;

        /// <summary>
        /// Builds the screen in a new host, then whatever more adds, and runs three frames so that
        /// the components can start. The caller owns the host and must dispose it. Mixer and asset
        /// are made anew per call, so a value that survives from one Start to the next can only
        /// have come through the folder.
        /// </summary>
        public static (EngineHost Host, Settings Screen) Start(string folder, float mixerDb = -6f, int min = -80, int max = 20, float authoredSliderValue = 0f, Action<Scene>? more = null)
        {
            var mixer = Mixer(mixerDb);
            var asset = new KDataControlAsset { Name = "VolumeData" };
            var host = Launch.Start(folder, scene =>
            {
                new SceneObject("Canvas").AddComponent<Canvas>();
                AddScreen(asset, mixer, min, max, authoredSliderValue);
                more?.Invoke(scene);
            });
            host.Frames(3, Launch.Step);
            return (host, new Settings { Mixer = mixer, Asset = asset });
        }

        /// <summary>Closes the screen and opens it again, bound to the same asset and mixer.</summary>
        public void Reopen(EngineHost host)
        {
            EngineObject.Destroy(Destination.SceneObject);
            EngineObject.Destroy(Slider.SceneObject);
            // This frame lets the destruction go through before objects with the same names are
            // added; otherwise a lookup by name could meet the old ones.
            host.Frame(Launch.Step);
            // The range equals Start's defaults and is not remembered from the first opening, so a
            // screen started with other limits would reopen with -80 to 20.
            AddScreen(Asset, Mixer, -80, 20, 0f);
            host.Frames(2, Launch.Step);
        }

        // Each object is made inactive and activated once set, as content would be, also when made at run time.
        private static void AddScreen(KDataControlAsset asset, AudioMixer mixer, int min, int max, float authoredSliderValue)
        {
            var destinationObject = new SceneObject("VolumeDest");
            destinationObject.SetActive(false);
            var destination = destinationObject.AddComponent<kcv2_Volume>();
            destination.mDataControl = asset;
            destination.mMixerGroup = mixer.FindGroup("Music");
            var sliderObject = new SceneObject("VolumeSlider");
            sliderObject.SetActive(false);
            sliderObject.AddComponent<RectTransform>();
            var slider = sliderObject.AddComponent<Slider>();
            // Wide enough to hold authored values such as 500 and -500. The narrower mMin and mMax
            // must then come from the bound control, which is what the clamping cases rely on.
            slider.MinValue = -1000f;
            slider.MaxValue = 1000f;
            slider.SetValueWithoutNotify(authoredSliderValue);
            var control = sliderObject.AddComponent<Kcv1SldControlValue>();
            control.mDataControl = asset;
            control.mMin = min;
            control.mMax = max;
            // The destination comes up before the slider control, on first building and on
            // reopening alike. The two meet in the shared asset, so swapping these lines would
            // exercise a different start-up order.
            destinationObject.SetActive(true);
            sliderObject.SetActive(true);
        }
    }

    [Theory]
    [InlineData(-6f, 0f)]
    // A default outside the slider's range, and an authored slider value outside it: the slider clamps silently.
    [InlineData(10f, 500f)]
    [InlineData(-6f, -500f)]
    public void OnAFreshDeviceTheSliderShowsTheMixersVolumeAndNothingIsStored(float mixerDb, float authoredSliderValue)
    {
        var (host, screen) = Settings.Start(Launch.NewFolder(), mixerDb, min: -80, max: 0, authoredSliderValue: authoredSliderValue);
        using var _ = host;
        // Further frames give a late write the chance to show up before the checks.
        host.Frames(5, Launch.Step);

        // The upper limit is 0 here, so a mixer at 10 dB shows as 0 on the slider, while -6 shows
        // as it is.
        Assert.Equal(Math.Min(mixerDb, 0f), screen.Slider.Value);
        // The default and the mixer keep the unclamped level: with 10 dB both stay at 10 though
        // the slider shows 0. A clamp that fed back into the asset would change them.
        Assert.Equal(mixerDb, screen.Destination.mDefaultValue);
        Assert.Equal(mixerDb, screen.MixerVolume);
        // HasKey is asked rather than GetFloat, which would hide a missing key behind its fallback
        // value.
        Assert.False(Preferences.HasKey(Key));
    }

    [Fact]
    public void MovingTheSliderStoresTheValueAppliesItAtOnceAndTheNextStartShowsIt()
    {
        // Both starts use this folder, and it is the link that carries the stored value. The first
        // host is disposed before the second starts.
        var folder = Launch.NewFolder();
        var (host, screen) = Settings.Start(folder);
        using (host)
        {
            screen.Slider.Value = -20f;

            // No frame runs between the move and these checks, so storing and applying must both
            // happen inside the slider's value change.
            Assert.Equal(-20f, Preferences.GetFloat(Key, 0f));
            Assert.Equal(-20f, screen.MixerVolume);
        }

        var (next, again) = Settings.Start(folder);
        using (next)
        {
            // The second mixer is authored at -6 dB again and its asset is new, so -20 proves that
            // the stored value was loaded and applied.
            Assert.Equal(-20f, again.Slider.Value);
            Assert.Equal(-20f, again.MixerVolume);
        }
    }

    /// <summary>
    /// Steps on a settings screen over a mixer authored at -6 dB whose "Volume" the sound-effects switch also
    /// writes: "sN" moves the slider to N, "off" and "on" switch sound effects, "reopen" closes the screen and
    /// opens it again. The mixer's volume after each step, then the slider's value at the end.
    /// </summary>
    [Theory]
    [InlineData("s-20 off on", "-20 -80 -20", -20f)]
    [InlineData("s-20 off s-30 on", "-20 -80 -80 -30", -30f)]
    [InlineData("on s-20 on", "-6 -20 -20", -20f)]
    [InlineData("off off on", "-80 -80 -6", -6f)]
    [InlineData("s-20 off reopen on", "-20 -80 -80 -20", -20f)]
    [InlineData("off reopen s-10 on", "-80 -80 -80 -10", -10f)]
    public void TheSoundSwitchMutesOnTopOfTheBoundVolumeAndRestoresIt(string steps, string volumes, float slider)
    {
        // The mixer is created inside Start, so its group can't be given to the manager while the
        // scene is being built. The field is left null here and filled in once Start has returned.
        var (host, screen) = Settings.Start(Launch.NewFolder(), more: _ =>
            new SceneObject("Audio").AddComponent<KAudioManager>().m_MixerSoundFx = null);
        using var _ = host;
        var manager = KAudioManager.s_Instance;
        // The same group that the slider drives, so the switch and the slider compete for one
        // level. In "s-20 off s-30 on" the move to -30 while muted leaves the mixer at -80, and
        // "on" brings back -30, not the -20 from before. In "off off on" the second "off" must not
        // take -80 as the level to restore.
        manager.m_MixerSoundFx = screen.Mixer.FindGroup("Music");
        var heard = new List<float>();

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "on":
                case "off":
                    manager.SwitchSoundFx(step == "on");
                    break;
                case "reopen":
                    screen.Reopen(host);
                    break;
                default:
                    // Every other step lands here and loses its first letter: "s-20" becomes
                    // "-20". The invariant culture keeps parsing the same on machines with another
                    // decimal sign.
                    screen.Slider.Value = float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
            // One frame and one reading per step, so the entries line up with the words in
            // volumes.
            host.Frame(Launch.Step);
            heard.Add(screen.MixerVolume);
        }

        Assert.Equal(volumes, string.Join(' ', heard.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Muting must not leak into the bound value: slider and asset hold the chosen volume even
        // after the mixer has been at -80.
        Assert.Equal(slider, screen.Slider.Value);
        Assert.Equal(slider, screen.Asset.GetValue());
    }

    [Fact]
    public void TwoDestinationsWithOneNameAreReportedAndShareTheKey()
    {
        using var log = new LogRecorder();
        var asset = new KDataControlAsset();
        var otherAsset = new KDataControlAsset();
        // Neither destination sets mName, so both fall back to the same key although they have
        // separate assets.
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var first = new SceneObject("A").AddComponent<kcv2_MyCamSensitivity>();
            first.mDataControl = asset;
            first.mDefaultValue = 1f;
            var second = new SceneObject("B").AddComponent<kcv2_MyCamSensitivity>();
            second.mDataControl = otherAsset;
            second.mDefaultValue = 1f;
        });

        // Changes the first asset directly, with no slider in the scene, which shows that storing
        // needs just the asset and its key.
        asset.OnChangeValue(3f);

        Assert.Contains(Kcv2DestAbstract.c_DuplicatedMessage + Key, log.Errors);
        // The duplicate is reported but not refused: its name is entered a second time, and the
        // second asset still receives the shared key.
        Assert.Equal(["sldVolume", "sldVolume"], Kcv2DestAbstract.mLstControlValue!);
        Assert.Equal(3f, Preferences.GetFloat(Key, 0f));
        Assert.Equal(Key, otherAsset.mValue!.mKey);
    }

    [Fact]
    public void ADestroyedDestinationLetsGoOfTheCallbackAndTheListEmpties()
    {
        var (host, screen) = Settings.Start(Launch.NewFolder());
        using var _ = host;
        // Makes sure a callback was there to begin with, so that the null found later means it was
        // released.
        Assert.NotNull(screen.Asset.mOnChangeValue);

        EngineObject.Destroy(screen.Destination.SceneObject);
        host.Frame(Launch.Step);
        // Moved after the destination is gone, to tell the two effects apart: the asset still
        // stores -30, but nobody passes it on, so the mixer stays at its authored -6.
        screen.Slider.Value = -30f;

        Assert.Null(screen.Asset.mOnChangeValue);
        // The list is null, not empty, once the last destination has left. Code that reads it must
        // allow for that.
        Assert.Null(Kcv2DestAbstract.mLstControlValue);
        Assert.Equal(-30f, Preferences.GetFloat(Key, 0f));
        Assert.Equal(-6f, screen.MixerVolume);
    }

    [Fact]
    public void DestroyingAnOlderDestinationLeavesTheNewerOnesCallback()
    {
        var (host, screen) = Settings.Start(Launch.NewFolder());
        using var _ = host;
        var newer = new SceneObject("Newer");
        newer.SetActive(false);
        var dest = newer.AddComponent<kcv2_MyCamSensitivity>();
        // A name of its own gives this destination its own list entry, so the shared asset is the
        // one thing the two compete for.
        dest.mName = "other";
        dest.mDataControl = screen.Asset;
        newer.SetActive(true);
        host.Frame(Launch.Step);
        // Read after the newer destination has been active for a frame, when it should have
        // replaced the older one's callback on the asset.
        var callback = screen.Asset.mOnChangeValue;

        EngineObject.Destroy(screen.Destination.SceneObject);
        host.Frame(Launch.Step);

        // Needed because the equality below would also hold if both sides were null.
        Assert.NotNull(callback);
        Assert.Equal(callback, screen.Asset.mOnChangeValue);
    }

    [Fact]
    public void AMissingAssetSliderOrParameterIsLoggedAndTheComponentStops()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            // Four incomplete set-ups: a destination without an asset, a control without a slider,
            // a control without an asset, and a volume destination whose mixer exposes no
            // parameter.
            new SceneObject("NoAssetDest").AddComponent<kcv2_MyCamSensitivity>();
            new SceneObject("NoSlider").AddComponent<Kcv1SldControlValue>().mDataControl = new KDataControlAsset();
            var slider = new SceneObject("NoAssetControl");
            slider.AddComponent<RectTransform>();
            slider.AddComponent<Slider>();
            slider.AddComponent<Kcv1SldControlValue>();
            var silent = new SceneObject("SilentMixer").AddComponent<kcv2_Volume>();
            silent.mName = "silent";
            silent.mDefaultValue = -12f;
            silent.mDataControl = new KDataControlAsset();
            silent.mMixerGroup = Mixer(0f, exposeVolume: false).FindGroup("Music");
        });
        host.Frames(2, Launch.Step);

        // Two reports: NoAssetDest and NoAssetControl. The others get their asset right after
        // AddComponent, so the count also shows that the check runs later than that.
        Assert.Equal(2, log.Errors.Count(e => e == Kcv2DestAbstract.c_NoDataControlMessage));
        Assert.Contains(Kcv1_SliderAbstract.c_NoSliderMessage, log.Errors);
        Assert.Contains(kcv2_Volume.c_NoParameterMessage, log.Errors);
        // With no parameter to read, the default stays at -12. Where the parameter exists, it
        // takes the mixer's level instead, as the fresh device test shows.
        Assert.Equal(-12f, SceneObject.Find("SilentMixer")!.GetComponent<kcv2_Volume>()!.mDefaultValue);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Exception is not null);
    }

    /// <summary>
    /// Bound target that logs writes. Setting Stored directly, as GroupScene does, bypasses
    /// Written, so the list holds just what came through SetFloat.
    /// </summary>
    private sealed class Holder : cv2Abstract
    {
        public List<float> Written { get; } = [];
        public float Stored;

        public override void SetFloat(float value)
        {
            Written.Add(value);
            Stored = value;
        }

        public override float GetFloat() => Stored;
    }

    /// <summary>
    /// Counts Init calls, so a test can tell being shown from merely being started.
    /// </summary>
    private sealed class HolderToggle : cv1_ToggleAbstract<Holder>
    {
        public int Inits;

        public override void Init() => Inits++;
    }

    private sealed class HolderGroup : cv1_ToggleGroup<Holder>
    {
    }

    [Fact]
    public void ABoundToggleSetsOneWhenTurnedOnAndZeroWhenTurnedOff()
    {
        Holder? holder = null;
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            holder = new SceneObject("Holder").AddComponent<Holder>();
            var toggleObject = new SceneObject("Haptics");
            toggleObject.AddComponent<RectTransform>();
            toggleObject.AddComponent<Toggle>();
            toggleObject.AddComponent<HolderToggle>().m_ControlTo = holder;
        });
        var toggle = SceneObject.Find("Haptics")!.GetComponent<Toggle>()!;
        var bound = toggle.SceneObject.GetComponent<HolderToggle>()!;

        // The toggle starts off, so both assignments are real changes and give one write each: 1,
        // then 0.
        toggle.IsOn = true;
        toggle.IsOn = false;
        // Called by hand since there is no view above the toggle. The count of 1 below also proves
        // that start-up did not call Init itself.
        bound.OnShowView();

        Assert.Equal([1f, 0f], holder!.Written);
        Assert.False(bound.Enabled);
        Assert.Equal(1, bound.Inits);
    }

    private sealed class PlainView : KUIView
    {
    }

    [Fact]
    public void ABoundToggleInitsOnEveryShowOfTheViewAboveIt_AndLetsGoOfTheViewWhenDestroyed()
    {
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var viewObject = new SceneObject("Settings");
            viewObject.AddComponent<RectTransform>();
            viewObject.AddComponent<Canvas>();
            viewObject.AddComponent<PlainView>();
            var toggleObject = new SceneObject("Haptics");
            toggleObject.AddComponent<RectTransform>();
            // Parented before the bound toggle is added, so the view is already above it when it
            // looks for one.
            toggleObject.Transform.SetParent(viewObject.Transform, false);
            toggleObject.AddComponent<Toggle>();
            toggleObject.AddComponent<HolderToggle>();
        });
        host.Frames(2, Launch.Step);
        var view = SceneObject.Find("Settings")!.GetComponent<PlainView>()!;
        var bound = SceneObject.Find("Haptics")!.GetComponent<HolderToggle>()!;

        Assert.Same(view, bound.m_Parent);
        // Two shows with no hide between them must both count. A total of exactly 2 also rules out
        // an Init during the two start-up frames.
        view.ShowMe_Simple();
        view.ShowMe_Simple();
        Assert.Equal(2, bound.Inits);

        // Compared with the count just before, since the view may have listeners of its own.
        var listeners = view.mOnShowView.ListenerCount;
        EngineObject.DestroyImmediate(bound);
        Assert.Equal(listeners - 1, view.mOnShowView.ListenerCount);
    }

    /// <summary>A toggle group of three toggles bound to a holder that starts with <paramref name="stored"/>.</summary>
    private static (EngineHost Host, HolderGroup Group, Holder Holder, Toggle[] Toggles) GroupScene(float stored)
    {
        var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            var holder = new SceneObject("Holder").AddComponent<Holder>();
            // Written straight to the field so that the starting value does not appear in Written.
            holder.Stored = stored;
            var groupObject = new SceneObject("Difficulty");
            groupObject.AddComponent<RectTransform>();
            var group = groupObject.AddComponent<ToggleGroup>();
            // Lets the group rest with no toggle on, which the tests with an invalid index expect.
            group.AllowSwitchOff = true;
            for (var i = 0; i < 3; i++)
            {
                var toggleObject = new SceneObject("Level" + i);
                toggleObject.AddComponent<RectTransform>();
                toggleObject.Transform.SetParent(groupObject.Transform, false);
                toggleObject.AddComponent<Toggle>().Group = group;
            }
            // Added after the three toggles exist. The order of the children gives the index:
            // Level0 is 0 and Level2 is 2.
            groupObject.AddComponent<HolderGroup>().m_ControlTo = holder;
        });
        var groupObject = SceneObject.Find("Difficulty")!;
        return (host, groupObject.GetComponent<HolderGroup>()!, SceneObject.Find("Holder")!.GetComponent<Holder>()!, groupObject.GetComponentsInChildren<Toggle>());
    }

    [Fact]
    public void AToggleGroupTurnsOnTheStoredIndexAndWritesTheIndexTurnedOn()
    {
        var (host, group, holder, toggles) = GroupScene(stored: 2.7f);
        using var _ = host;

        // 2.7 is cut down to 2. Rounding would give 3, which names none of the three toggles.
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        toggles[0].IsOn = true;
        group.SetToggle(1);

        // Turning on the stored index writes it back as a whole number, 2; the direct change adds
        // 0 and SetToggle adds 1. The toggles that go off as a result add nothing.
        Assert.Equal([2f, 0f, 1f], holder.Written);
        Assert.Equal(1, group.mValue);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.True(group.Enabled);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void AStoredIndexThatNamesNoToggleIsIgnoredWithAWarning(float stored)
    {
        using var log = new LogRecorder();
        var (host, group, holder, toggles) = GroupScene(stored);
        using var _ = host;

        // The same range check must hold for a call at run time as for the stored value. Valid
        // indexes are 0 to 2, so 3 is the first one past the end.
        group.SetToggle(9);

        Assert.All(toggles, t => Assert.False(t.IsOn));
        // An invalid index is left in the holder as it was, not corrected or overwritten.
        Assert.Empty(holder.Written);
        Assert.Contains(cv1_ToggleGroup<Holder>.c_IndexOutsideMessage + (int)stored, log.Warnings);
        Assert.Contains(cv1_ToggleGroup<Holder>.c_IndexOutsideMessage + 9, log.Warnings);
    }
}
