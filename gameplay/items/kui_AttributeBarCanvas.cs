using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>The scene's canvas of screen-space bars, registered as the scene's single instance.</summary>
public class kui_AttributeBarCanvas : Behaviour
{
    public const string c_NoCanvasMessage = "kui_AttributeBarCanvas s_Instance NULL, Must Add component kui_AttributeBarCanvas to a canvas in the scene";
    public const string c_NoTemplateMessage = "kui_AttributeBarCanvas.InstantiateTemplate: the template is missing";

    public static kui_AttributeBarCanvas? s_Instance;

    [NotAuthored]
    public Transform? m_Trans;

    /// <summary>Registers whenever created, even when prepared before; keeps its transform.</summary>
    protected override void Awake()
    {
        var instance = s_Instance!;
        if (KSingleTone.Create(ref instance, this, false))
        {
            return;
        }
        s_Instance = instance;
        m_Trans ??= Transform;
    }

    /// <summary>A copy of <paramref name="template"/> under the canvas, keeping its local placement; none without a canvas.</summary>
    public static SceneObject? InstantiateTemplate(EngineObject? template)
    {
        if (!s_Instance.IsAlive())
        {
            Log.Error(c_NoCanvasMessage);
            return null;
        }
        var parent = s_Instance.m_Trans.IsAlive() ? s_Instance.m_Trans : s_Instance.Transform;
        switch (template)
        {
            case Template t when t.IsAlive():
                return Instantiate(t, parent);
            case SceneObject o when o.IsAlive():
                var copy = Instantiate(o);
                copy.Transform.SetParent(parent, keepWorldPlacement: false);
                return copy;
            default:
                Log.Error(c_NoTemplateMessage);
                return null;
        }
    }
}
