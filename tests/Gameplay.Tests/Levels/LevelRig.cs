/*
 * Builds a playable level run in code for the level tests: a first scene with loader, managers and
 * end view, and numbered pairs of static and dynamic scenes that are built when the level manager
 * loads them. The constructor registers the scene builders and assembles the first scene inside a
 * ScreensRig callback; a test then calls Settle to let loading finish and acts through the static
 * shortcuts to the managers. The scene log and the player template are static and shared by the
 * scene builders, so Dispose must reset them between tests.
 */
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;
using Quorvex.Gameplay.Tests.Screens;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

/// <summary>An item use that writes its uses into the journal; the base runs it for <see cref="KItemUseBase.m_Duration"/>.</summary>
public sealed class ProbeItemUse : KItemUseBase
{
    [NotAuthored]
    public int Uses;

    [NotAuthored]
    public int UnUses;

    /// <summary>
    /// The count and the journal line are written before the base runs, so they are there whatever
    /// the base does with the target; a use without a target is journalled as "use none".
    /// </summary>
    public override void Use(Transform? target)
    {
        Uses++;
        Journal.Add("use " + (target?.SceneObject.Name ?? "none"));
        base.Use(target);
    }

    public override void UnUse()
    {
        UnUses++;
        base.UnUse();
    }
}

/// <summary>
/// The first scene of a level run (loader with label and progress, level scene manager, enemy manager, end view
/// with its panels, waiting screen and buttons) over <see cref="ScreensRig"/>, and level pairs as code scenes:
/// each static scene holds the level parameters, each dynamic one a spawn point of <see cref="PlayerTemplate"/>
/// and the enemies that <see cref="EnemiesAt"/> gives for its index. Every scene operation is written to
/// <see cref="SceneLog"/> when its scene's objects are built or torn down.
/// </summary>
public sealed class LevelRig : IDisposable
{
    public LevelRig(int pairs = 5, int maxLevel = 5, int storedLevel = 0, bool testMode = false, bool recordVideo = false,
        Func<int, int>? enemiesAt = null, bool withEndView = true, bool withSpawn = true, bool withCameras = true, int forceEditorLevel = 0, Action<Transform>? build = null, bool withPopups = false)
    {
        // Set before the ScreensRig is made, because the dynamic scene builders read this and the
        // camera flag when they run.
        EnemiesAt = enemiesAt ?? (_ => 0);
        _withCameras = withCameras;
        var dataFolder = EngineHost.CreateTemporaryDataFolder();
        // Zero means that nothing is stored. Any other level is written by a short-lived host over
        // the same data folder, which is disposed at the end of this block, before the rig's own
        // host opens the folder and reads the value as if from an earlier session.
        if (storedLevel != 0)
        {
            using var earlier = new EngineHost(new EngineOptions { DataFolder = dataFolder, Scenes = new CodeSceneSource() });
            Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, storedLevel);
            Preferences.Save();
        }
        DataFolder = dataFolder;
        var scenes = new CodeSceneSource();
        // The callback fills the scene source that is also handed to the rig below. Screens is
        // assigned only when this constructor call returns, so code run inside the callback must
        // not use Screens or Host.
        Screens = new ScreensRig(root =>
        {
            for (var i = 1; i <= pairs; i++)
            {
                // A for loop has one variable for all its rounds, and the builders run after it
                // has moved on. Without this copy, five pairs would all be built with index 6.
                var index = i;
                scenes.Add("LevelStatic" + index, _ => StaticScene(index));
                if (withSpawn)
                {
                    scenes.Add("LevelDynamic" + index, _ => DynamicScene(index));
                }
            }
            new SceneObject("String To Type").AddComponent<KStringToType>();
            Cameras.CameraRig.MainCamera();
            var loaderObj = new SceneObject("Loader");
            // Inactive while it is put together, so that the loader finds both labels assigned
            // when it wakes.
            loaderObj.SetActive(false);
            var loader = loaderObj.AddComponent<KLoadScenes>();
            loader.mTxtLoadingLabel = new SceneObject("Label").AddComponent<Label>();
            loader.mTxtProgress = new SceneObject("Progress").AddComponent<Label>();
            loader.mTxtLoadingLabel.Transform.SetParent(loaderObj.Transform, false);
            loader.mTxtProgress.Transform.SetParent(loaderObj.Transform, false);
            loaderObj.SetActive(true);
            var managers = new SceneObject("Level Managers");
            // The managers wake together once the level settings are in; woken earlier, the level
            // manager would see its default last level.
            managers.SetActive(false);
            var levels = managers.AddComponent<KLevelSceneManager>();
            levels.m_MaxLevel = maxLevel;
            // One parameter drives both fields: 0 leaves forcing off, and 3 switches it on with
            // level 3.
            levels.m_ForceRunTestWithCurrentLevelEditor = forceEditorLevel > 0;
            levels.m_CurrentLevelEditor = forceEditorLevel;
            managers.AddComponent<KEnemyManager>();
            managers.SetActive(true);
            if (withEndView)
            {
                EndView(root);
            }
            // Runs last in the first scene, so a test's own objects can rely on the managers and
            // the end view being there.
            build?.Invoke(root);
        }, dataFolder: dataFolder, testMode: testMode, recordVideo: recordVideo, withAudio: false, withPopups: withPopups, scenes: scenes);
    }

    private readonly bool _withCameras;

    public ScreensRig Screens { get; }

    public EngineHost Host => Screens.Host;

    public string DataFolder { get; }

    public Func<int, int> EnemiesAt { get; }

    /// <summary>
    /// Static because SceneMark writes to it from OnDestroy without knowing the rig.
    /// </summary>
    public static List<string> SceneLog { get; } = [];

    /// <summary>
    /// Shared by the dynamic scenes, so that each spawn point asks the pool for the same template;
    /// a new one per scene would not give the same player object back after a retry. A test may set
    /// it before the first load.
    /// </summary>
    public static Template? s_PlayerTemplate;

    public static KLevelSceneManager Levels => KLevelSceneManager.s_Instance;

    public static KEnemyManager Enemies => KEnemyManager.s_Instance;

    public static kui_EndMission End => kui_EndMission.s_Instance;

    public static KEventsManager Events => KEventsManager.s_Instance;

    /// <summary>The errors logged, but for the attack line and what the bare fixture lacks (bars, navigation).</summary>
    public List<string> Errors => [.. Screens.Errors.Where(e => e != Con_Enemy.c_AttackMessage
        && !e.EndsWith(KAttributeAbstract.c_NoBarObjectMessage, StringComparison.Ordinal)
        && e != KLocomotion.c_NeedCameraManagerMessage && e != KLocomotion.c_SameCameraMessage && e != "m_InputRig NULL"
        && !e.StartsWith("ST_GotoAroundPos: no iNavigationAIBase", StringComparison.Ordinal))];

    public void Frame() => Screens.Frame();

    public void Frames(int n) => Screens.Frames(n);

    public void Run(float seconds) => Screens.Run(seconds);

    /// <summary>Frames until the loader is idle and hidden (at most 200).</summary>
    public void Settle()
    {
        // The loader object can still be showing after the scene operations end, so both
        // conditions are needed. When 200 frames are not enough the method returns without an
        // error, and it is left to the caller's assertions to notice.
        for (var i = 0; i < 200 && (Host.Engine.Scenes.IsBusy || KLoadScenes.s_Instance.SceneObject.ActiveSelf); i++)
        {
            Frame();
        }
        // One further frame runs even when the loop had nothing to wait for, so an event raised
        // just before is followed by at least one frame.
        Frame();
    }

    /// <summary>
    /// Names come in the order of the engine's loaded list, which tests compare as a whole; the
    /// scene that holds kept objects is left out.
    /// </summary>
    public List<string> OpenScenes => [.. Host.Engine.Scenes.LoadedScenes.Where(s => s.IsLoaded && s.Name != "KeepAcrossLoads").Select(s => s.Name)];

    public static Con_Player Player => Con_Player.s_Instance;

    /// <summary>
    /// Looks at root objects only and skips inactive ones, so an enemy parented under something
    /// else or switched off is not returned.
    /// </summary>
    public static List<Con_Enemy> LiveEnemies()
        => [.. Quorvex.Engine.Engine.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Select(o => o.GetComponent<Con_Enemy>()).OfType<Con_Enemy>().Where(e => e.SceneObject.ActiveSelf)];

    public void Dispose()
    {
        // The engine goes first, because destroying the scenes can still add "gone" lines;
        // clearing the log before that would leak them into the next test.
        Screens.Dispose();
        s_PlayerTemplate = null;
        SceneLog.Clear();
    }

    private static void StaticScene(int index)
    {
        SceneLog.Add("build LevelStatic" + index);
        var obj = new SceneObject("Level Param " + index);
        obj.AddComponent<KLevelSceneParam>();
        obj.AddComponent<SceneMark>().Mark = "LevelStatic" + index;
    }

    private void DynamicScene(int index)
    {
        SceneLog.Add("build LevelDynamic" + index);
        var spawnObj = new SceneObject("Spawn " + index);
        // The spawn point has to have its position, mark and template before it wakes.
        spawnObj.SetActive(false);
        spawnObj.Transform.Position = new Vector3(index, 0f, 0f);
        spawnObj.AddComponent<SceneMark>().Mark = "LevelDynamic" + index;
        // The first dynamic scene to be built makes the template, unless a test has already done
        // so; later ones reuse it.
        spawnObj.AddComponent<KPlayerSpawn>().m_PlayerTemplate = s_PlayerTemplate ??= PlayerTemplate();
        spawnObj.SetActive(true);
        if (_withCameras)
        {
            Cameras.CameraRig.Manager(null, [new KTopDownCam { Name = "Play" }], [new KStaticCam { Name = "Death" }]);
        }
        // Enemies stand in a row 2 m apart, at x = 10, 12, 14 and so on with z = 10, away from the
        // spawn point at z = 0.
        for (var e = 0; e < EnemiesAt(index); e++)
        {
            Enemy("Enemy " + e, new Vector3(10f + (2f * e), 0f, 10f));
        }
    }

    /// <summary>The player: recording mover, stick, driver, hub with aim and die, health, a probe item use, an aim marker, sensors.</summary>
    public static Template PlayerTemplate()
    {
        // A detached root belongs to no scene, so the template itself is never found among the
        // loaded scenes' objects.
        var root = SceneObject.CreateDetached("Player");
        root.Tag = "Player";
        var character = Assemble(root, withAim: true);
        var aim = SceneObject.CreateDetached("Aim Circle");
        aim.Transform.SetParent(root.Transform, false);
        aim.SetActive(false);
        var controller = root.AddComponent<Con_Player>();
        controller.m_ActiveItemUse = character.Item;
        controller.m_AimCircle = aim.Transform;
        controller.m_SensorManager = character.Sensors;
        return new Template(root);
    }

    /// <summary>An enemy in the scene being built: the same body with a probe item use and <see cref="Con_Enemy"/>.</summary>
    public static Con_Enemy Enemy(string name, Vector3 position, bool withItem = true)
    {
        var root = new SceneObject(name);
        // Switched on only at the end, so that the controller wakes with its item, sensors and
        // body in place.
        root.SetActive(false);
        root.Transform.Position = position;
        var character = Assemble(root, withAim: true);
        var controller = root.AddComponent<Con_Enemy>();
        controller.m_ActiveItemUse = withItem ? character.Item : null;
        controller.m_SensorManager = character.Sensors;
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Adds the body that player and enemy have in common and returns the two parts their
    /// controllers must be given; the controller itself is left to the caller.
    /// </summary>
    private static (ProbeItemUse Item, KSensorManager Sensors) Assemble(SceneObject root, bool withAim)
    {
        root.AddComponent<RecordingMover>();
        root.AddComponent<FakeInput>();
        var model = Child("Model", root);
        model.AddComponent<Animator>().Controller = Controllers.Locomotion();
        model.AddComponent<KAnimationLocomotion>();
        var hub = root.AddComponent<KLocomotion>();
        hub.m_LstMovementType = [new KTopDown_Mov { Name = "TopDown" }];
        hub.m_LstAbility = withAim ? [new KAimAbility { Name = "Aim" }, new KDieAbility { Name = "Die" }] : [new KDieAbility { Name = "Die" }];
        root.AddComponent<KHealthAttribute>();
        var item = root.AddComponent<ProbeItemUse>();
        item.m_Loco = hub;
        // Half a second is the time for which the base runs a use, so tests that wait for its end
        // must go past it.
        item.m_Duration = 0.5f;
        var sensors = Child("Sensors", root);
        var manager = sensors.AddComponent<KSensorManager>();
        return (item, manager);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        // A child follows its parent: detached under a template, in the scene under an enemy.
        // Otherwise building a template would leave loose objects in the current scene.
        var obj = parent.Scene is null ? SceneObject.CreateDetached(name) : new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>The end view: panels, waiting screen, Retry and Continue buttons with labels, its audio source.</summary>
    private static void EndView(Transform root)
    {
        var obj = ScreensRig.ViewObject("End Mission", root);
        var win = ScreensRig.Place("Win", obj.Transform).SceneObject;
        var fail = ScreensRig.Place("Fail", obj.Transform).SceneObject;
        var wait = ScreensRig.Place("Wait", obj.Transform).SceneObject;
        var next = ScreensRig.Button("Continue", win.Transform);
        ScreensRig.Label("Text", next.Transform);
        var retry = ScreensRig.Button("Retry", fail.Transform);
        ScreensRig.Label("Text", retry.Transform);
        obj.AddComponent<Quorvex.Engine.Audio.AudioSource>().PlayOnEnable = true;
        var view = obj.AddComponent<kui_EndMission>();
        view.m_EndGameWin = win;
        view.m_EndGameFail = fail;
        view.m_ScreenWaitInit = wait;
        view.m_BtnNextLevel = next;
        view.m_BtnRetry = retry;
        // The clips are silent and last 441 / 44100 = 0.01 s, enough for the view to have
        // something to play without holding up a test.
        view.m_SuccessedClip = AudioClip.Create("Success", new float[441], 1, 44100);
        view.m_FailedClip = AudioClip.Create("Fail", new float[441], 1, 44100);
        // Comes after the last assignment, so the view wakes with its panels, buttons and clips
        // set.
        obj.SetActive(true);
    }
}

/// <summary>Names the scene an object was built in and writes its creation and destruction to the scene log.</summary>
public sealed class SceneMark : Behaviour
{
    public string Mark = "";

    /// <summary>
    /// Adds only the "gone" line; the "build" lines come from the scene builders. The mark is read
    /// at destruction, so it may be set after the component is added.
    /// </summary>
    protected override void OnDestroy() => LevelRig.SceneLog.Add("gone " + Mark);
}
