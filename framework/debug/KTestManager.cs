using System.Collections;
using Quorvex.Engine;

/// <summary>
/// The switchboard of test and debug modes, set in the editor and fixed for a run. Its static switches read
/// false outside test mode and when the first scene holds no switchboard, so a release build behaves as if
/// there were none. It sets the engine's log on exactly in test mode without its log switch, when created and
/// again at the end of its first frame.
/// </summary>
[ExecutionOrder(c_ExecutionOrder)]
public class KTestManager : Behaviour
{
    public enum SPEED
    {
        NONE = 0,
        ZERO = 1,
        ONE = 2,
        TWO = 3,
        THREE = 4,
    }

    /// <summary>Ahead of every other component's start and per-frame calls.</summary>
    public const int c_ExecutionOrder = -10000;

    public static KTestManager? s_Instance;

    // The switches are authored in the editor (content sets them); code only reads them.
    [Authored]
    private bool _TestMode = false;

    [Authored]
    private bool mDisableLog = false;

    [Authored]
    private bool _RecordVideo = false;

    [Authored]
    private bool _ScreenShot = false;

    [Authored]
    private bool _AllNeverDie = false;

    public SPEED m_Speed;

    /// <summary>Not used.</summary>
    public bool mInit;

    public static bool m_TestMode => s_Instance.IsAlive() && s_Instance._TestMode;

    public static bool m_RecordVideo => m_TestMode && s_Instance!._RecordVideo;

    public static bool m_ScreenShot => m_TestMode && s_Instance!._ScreenShot;

    public static bool m_AllNeverDie => m_TestMode && s_Instance!._AllNeverDie;

    /// <summary>The editor's test-mode flag; test modes are chosen in the editor only, so setting it does nothing.</summary>
    public bool m_TestModeEditorOnly
    {
        get => _TestMode;
        set { }
    }

    /// <summary>
    /// For components that read the switches when they are created: a switchboard that waits to be created in
    /// the same batch of objects registers now, so that its switches hold whatever the order of creation.
    /// </summary>
    public static void RegisterAhead()
    {
        if (s_Instance.IsAlive() || Engine.CurrentOrNull is not { } engine)
        {
            return;
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            if (!scene.IsLoaded)
            {
                continue;
            }
            foreach (var root in scene.RootObjects)
            {
                foreach (var waiting in root.GetComponentsInChildren<KTestManager>(includeInactive: true))
                {
                    if (IsActiveUpToRoot(waiting.SceneObject))
                    {
                        waiting.Register();
                        return;
                    }
                }
            }
        }
    }

    // Active itself and under active parents: it is awakened with the batch being activated, if not already.
    private static bool IsActiveUpToRoot(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The log is on in test mode unless its log switch is set, and off outside test mode.</summary>
    public void SetDisableLog() => Log.Enabled = _TestMode && !mDisableLog;

    /// <summary>Deletes every stored preference (a debug button's operation).</summary>
    public void Delete_Preferences() => Preferences.DeleteAll();

    protected override void Awake() => Register();

    protected override void Start()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            StartRoutine(ApplyLogAtEndOfFrame());
        }
    }

    private void Register()
    {
        if (KSingleTone.Create(ref s_Instance!, this, false))
        {
            return;
        }
        SetDisableLog();
    }

    private IEnumerator ApplyLogAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        SetDisableLog();
    }
}
