using Ostrel.Meta;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Publisher.Tests.MetaViews;

using Label = Quorvex.Engine.UI.Label;

/// <summary>Views and their parts built in code, shaped as the shipped scene's are.</summary>
internal static class MetaKit
{
    public static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        if (parent is not null)
        {
            rt.SetParent(parent, keepWorldPlacement: false);
        }
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Canvas(string name = "Canvas")
    {
        var rt = Rect(name, null, new Vector2(540f, 960f));
        rt.SceneObject.AddComponent<Canvas>();
        return rt;
    }

    /// <summary>A view of type <typeparamref name="T"/> on a panel with a canvas group, under a canvas of its own.</summary>
    public static T View<T>(bool withGroup = true, Action<T, RectTransform>? setUp = null) where T : Behaviour, new()
    {
        var canvas = Canvas(typeof(T).Name + "Canvas");
        var panel = Rect(typeof(T).Name, canvas, new Vector2(540f, 960f));
        var group = withGroup ? panel.SceneObject.AddComponent<CanvasGroup>() : null;
        // Fields first, component last, as content sets authored fields before the component wakes.
        var view = panel.SceneObject.AddComponent<T>();
        if (view is View<T> v)
        {
            v.m_Group = group;
        }
        setUp?.Invoke(view, panel);
        return view;
    }

    public static Label Label(Transform parent, string name) => Rect(name, parent, new Vector2(200f, 40f)).SceneObject.AddComponent<Label>();

    public static Image Image(Transform parent, string name) => Rect(name, parent, new Vector2(100f, 100f)).SceneObject.AddComponent<Image>();

    /// <summary>A slot: a rectangle with a filled image, detached, so that it serves as a template.</summary>
    public static SceneObject Slot(FillMethod fill)
    {
        var obj = SceneObject.CreateDetached("Slot");
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300f, 40f);
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = fill;
        return obj;
    }
}
