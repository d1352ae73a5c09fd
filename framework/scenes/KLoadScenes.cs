using System.Collections;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>
/// Loads, reloads and unloads scenes, and is the loading screen: its own object (label, progress text, spinner)
/// is hidden when it is created, shown by every operation and hidden after a load's or reload's completion
/// (also when the completion throws: the exception is logged).
/// Each operation is a routine with its own scene list and completion, advanced every frame whether or not the
/// screen is shown, so operations started close together neither mix their scenes nor cut each other short;
/// their scene operations run one at a time in the order requested.
/// </summary>
public class KLoadScenes : Behaviour
{
    public const string c_LoadingDots = "Loading...";
    public const string c_Loading = "Loading";
    public const string c_Reloading = "Reloading...";
    public const string c_GarbageCollection = "Garbage Collection";
    public const string c_ReloadLoadingFormat = "Loading {0}-{1}";
    public const string c_UnloadingFormat = "UnLoading {0}";
    public const string c_ProgressFormat = "{0}%";
    public const string c_NotLoadedMessage = "KLoadScenes: scene is not loaded, nothing to unload: ";

    /// <summary>Turn of the spinner in each frame, in degrees.</summary>
    public const float c_SpinDegreesPerFrame = 10f;

    /// <summary>Where the routines advance in the frame's update phase.</summary>
    public const int c_RoutineOrder = 500;

    public static KLoadScenes s_Instance = null!;

    public Label? mTxtProgress;
    public Label? mTxtLoadingLabel;
    public Transform? mImgLoading;

    /// <summary>The completion of the latest <see cref="LoadScene"/>.</summary>
    [NotAuthored]
    public Action? mOnCompleted;

    /// <summary>The scene names of the latest <see cref="LoadScene"/>.</summary>
    [NotAuthored]
    public string[]? mSceneArr;

    /// <summary>The last percentage computed by a load.</summary>
    [NotAuthored]
    public int mProgress;

    private readonly List<IEnumerator> _routines = [];
    private Action? _advance;

    /// <summary>Loads the scenes one after another (only the first may replace the open scenes, when not additive), then runs the completion and hides the screen.</summary>
    public void LoadScene(string[] sceneNameArr, bool isAdditive, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(sceneNameArr);
        Show();
        SetLabel(c_LoadingDots);
        SetLabel(c_Loading);
        mSceneArr = sceneNameArr;
        mOnCompleted = onCompleted;
        SetProgress(string.Empty);
        Run(LoadRoutine([.. sceneNameArr], isAdditive, onCompleted));
    }

    /// <summary>Unloads the scene, collects garbage, loads it again added to the open scenes, then runs the completion and hides the screen.</summary>
    public void ReloadScene(string _sceneName, Action? _onComplete)
    {
        ArgumentNullException.ThrowIfNull(_sceneName);
        Show();
        SetLabel(c_Reloading);
        Run(ReloadRoutine(_sceneName, _onComplete));
    }

    /// <summary>Unloads the scenes one after another; the screen stays shown.</summary>
    public void UnloadScene(string[] _sceneNameArr)
    {
        ArgumentNullException.ThrowIfNull(_sceneNameArr);
        Show();
        Run(UnloadRoutine([.. _sceneNameArr]));
    }

    /// <summary>A full collection, the pending finalizers, then a second full collection.</summary>
    public static void ForceGarbageCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The load percentage at scene <paramref name="index"/> of <paramref name="count"/> with operation progress <paramref name="progress"/>, 0 to 100.</summary>
    public static int LoadPercent(int index, int count, float progress)
    {
        var percent = (int)(((index / (float)count) + (progress / count) - 0.05f) * 100f);
        return Math.Clamp(percent, 0, 100);
    }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, true))
        {
            return;
        }
        _advance = Advance;
        Engine.Current.Schedule.Add(FramePhase.Update, c_RoutineOrder, _advance);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (mImgLoading.IsAlive())
        {
            mImgLoading.LocalRotation *= MathX.FromEuler(0f, 0f, c_SpinDegreesPerFrame);
        }
    }

    protected override void OnDestroy()
    {
        if (_advance is not null)
        {
            Engine.CurrentOrNull?.Schedule.Remove(FramePhase.Update, _advance);
            _advance = null;
        }
        _routines.Clear();
        mSceneArr = null;
    }

    private IEnumerator LoadRoutine(string[] names, bool isAdditive, Action? done)
    {
        var count = names.Length;
        for (var i = 0; i < count; i++)
        {
            var operation = Scenes.LoadAsync(names[i], i > 0 || isAdditive ? SceneLoadMode.Additive : SceneLoadMode.Single);
            while (!operation.IsDone)
            {
                mProgress = LoadPercent(i, count, operation.Progress);
                SetProgress(string.Format(CultureInfo.InvariantCulture, c_ProgressFormat, mProgress));
                yield return null;
            }
        }
        Complete(done);
    }

    private IEnumerator ReloadRoutine(string name, Action? done)
    {
        SetLabel(c_GarbageCollection);
        SetProgress(string.Empty);
        var unload = UnloadRoutine([name]);
        while (unload.MoveNext())
        {
            yield return null;
        }
        ForceGarbageCollection();
        var operation = Scenes.LoadAsync(name, SceneLoadMode.Additive);
        SetLabel(string.Format(CultureInfo.InvariantCulture, c_ReloadLoadingFormat, name, Random.Range(120, 9000)));
        while (!operation.IsDone)
        {
            SetProgress(((int)(operation.Progress * 100f)).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        Complete(done);
    }

    private IEnumerator UnloadRoutine(string[] names)
    {
        foreach (var name in names)
        {
            SetLabel(string.Format(CultureInfo.InvariantCulture, c_UnloadingFormat, name));
            if (Scenes.GetByName(name) is null)
            {
                Log.Warning(c_NotLoadedMessage + name, this);
                continue;
            }
            var operation = Scenes.UnloadAsync(name);
            while (!operation.IsDone)
            {
                SetProgress(((int)(operation.Progress * 100f)).ToString(CultureInfo.InvariantCulture));
                yield return null;
            }
        }
    }

    // A routine runs at once up to its first wait, then once a frame until it ends.
    private void Run(IEnumerator routine)
    {
        if (Step(routine))
        {
            _routines.Add(routine);
        }
    }

    private void Advance()
    {
        if (_routines.Count == 0)
        {
            return;
        }
        foreach (var routine in _routines.ToArray())
        {
            if (!Step(routine))
            {
                _routines.Remove(routine);
            }
        }
    }

    private bool Step(IEnumerator routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return false;
        }
    }

    // The screen is hidden after the completion, whatever the completion does.
    private void Complete(Action? done)
    {
        try
        {
            done?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        Hide();
    }

    private void Show() => SceneObject.SetActive(true);

    private void Hide() => SceneObject.SetActive(false);

    private void SetLabel(string text)
    {
        if (mTxtLoadingLabel.IsAlive())
        {
            mTxtLoadingLabel.Text = text;
        }
    }

    private void SetProgress(string text)
    {
        if (mTxtProgress.IsAlive())
        {
            mTxtProgress.Text = text;
        }
    }
}
