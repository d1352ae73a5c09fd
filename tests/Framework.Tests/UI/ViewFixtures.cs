using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

/// <summary>A view that writes "Name shown" and "Name hidden" (with the game time of a show) into a shared list.</summary>
internal class RecordingView : KUIView
{
    public List<string>? Events;
    public List<float> ShownAt { get; } = [];

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        mOnShowView.AddListener(() =>
        {
            ShownAt.Add(Time.Seconds);
            Events?.Add(SceneObject.Name + " shown");
        });
        mOnHideView.AddListener(() => Events?.Add(SceneObject.Name + " hidden"));
    }
}

/// <summary>A screen that hides itself at once when it starts, as several of the game's screens do.</summary>
internal sealed class SelfHidingView : RecordingView
{
    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        HideMe_Simple();
    }
}

public enum TransitionKind
{
    None,
    Moving,
    Shake,
}

/// <summary>Root canvases and views built for a case.</summary>
internal static class Views
{
    public const int RootOrder = 10;

    /// <summary>The root canvas (sorting order 10) with its list.</summary>
    public static KRootCanvas Root(int sortingOrder = RootOrder)
    {
        var canvas = UIRig.MakeCanvas("Root", sortingOrder);
        return canvas.SceneObject.AddComponent<KRootCanvas>();
    }

    /// <summary>
    /// A full-screen view under <paramref name="parent"/> with its canvas, canvas group and the transition asked
    /// for. A sliding view stands at world (0, 300) and slides from a start rectangle at world (0, -300).
    /// <paramref name="transitionFirst"/> lists the transition before the view on the object.
    /// </summary>
    public static T Make<T>(string name, Transform parent, TransitionKind transition = TransitionKind.None,
        kui_TweenBase.HIDE_METHOB hide = kui_TweenBase.HIDE_METHOB.CANVAS_GROUP_ALPHA, Vector3? startAt = null,
        List<string>? events = null, bool transitionFirst = false) where T : KUIView, new()
    {
        var rect = UIRig.Place(name, parent, 0, 0, 100, 100, active: false);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var obj = rect.SceneObject;
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        T? view = null;
        if (!transitionFirst)
        {
            view = AddView<T>(obj, events);
        }
        switch (transition)
        {
            case TransitionKind.Moving:
                rect.Position = new Vector3(0f, 300f, 0f);
                var start = UIRig.Place(name + " Start", parent, 0, 0, 100, 100);
                start.Pivot = new Vector2(0.5f, 0.5f);
                start.Position = startAt ?? new Vector3(0f, -300f, 0f);
                var moving = obj.AddComponent<kui_TweenMoving>();
                moving.m_StartPos = start;
                moving.m_HideMethob = hide;
                break;
            case TransitionKind.Shake:
                obj.AddComponent<kui_TweenShake>().m_HideMethob = hide;
                break;
        }
        view ??= AddView<T>(obj, events);
        obj.SetActive(true);
        return view;
    }

    private static T AddView<T>(SceneObject obj, List<string>? events) where T : KUIView, new()
    {
        var view = obj.AddComponent<T>();
        if (view is RecordingView recording)
        {
            recording.Events = events;
        }
        return view;
    }
}
