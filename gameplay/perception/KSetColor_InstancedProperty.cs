/*
 * Keeps a colour and a property name in fields and writes them to the renderer through a cached
 * property block. Awake makes the first attempt, and a routine begun in Start makes a second one
 * two frames later if the first did not apply. SetColor can change both values at run time. Each
 * path calls Init first, because Apply relies on the renderer and block that a successful Init
 * leaves behind.
 */
using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// Colours one renderer through its own property block, so that renderers sharing a material can differ.
/// </summary>
public class KSetColor_InstancedProperty : Behaviour
{
    public const string c_NotFoundMessage = "Not found Material Property name: ";
    public const string c_MustSetNameMessage = "Must set value to: m_ColorPropertyName ";
    public const string c_NoRendererMessage = "KSetColor_InstancedProperty: no renderer on this object; the colour is not applied.";

    public bool m_ShowLog;

    /// <summary>Apply <see cref="m_Color"/> when created (or, failing that, two frames after start).</summary>
    public bool m_SetAtAwake;

    public Color m_Color = Color.White;

    public string m_ColorPropertyName = "_Color";

    [NotAuthored]
    public Renderer? mRenderer;

    [NotAuthored]
    public MaterialPropertyBlock? mMatBlock;

    [NotAuthored]
    public bool m_AlreadySetInAwake;

    private bool _reportedNoRenderer;

    protected override void Awake()
    {
        if (m_SetAtAwake && string.IsNullOrEmpty(m_ColorPropertyName))
        {
            Log.Error(c_MustSetNameMessage + SceneObject.Name, SceneObject);
        }
        if (Init() && m_SetAtAwake)
        {
            Apply();
            m_AlreadySetInAwake = true;
        }
    }

    protected override void Start() => StartRoutine(SetColorLater());

    private IEnumerator SetColorLater()
    {
        yield return Wait.Frames(2);
        // Init runs again here, so a renderer added after Awake is still picked up. SetColor
        // overwrites the fields, so this late pass repeats its latest colour instead of restoring
        // the earlier one.
        if (Init() && m_SetAtAwake && !m_AlreadySetInAwake)
        {
            Apply();
        }
    }

    /// <summary>Takes the renderer and a block filled from the renderer's current one; once it has found a renderer.</summary>
    public bool Init()
    {
        // Both must hold: if the renderer has been destroyed, the lookup runs again and a new
        // block is filled from the one found.
        if (mMatBlock is not null && mRenderer.IsAlive())
        {
            return true;
        }
        mRenderer = GetComponent<Renderer>();
        if (mRenderer is null)
        {
            return false;
        }
        mMatBlock = new MaterialPropertyBlock();
        // Copies the values already set on the renderer, so Apply hands them back together with
        // the colour.
        mRenderer.GetPropertyBlock(mMatBlock);
        return true;
    }

    public void SetColor(string colorName, Color color)
    {
        // Stored before Init can fail, so the delayed pass can still apply this colour when
        // m_SetAtAwake is on.
        m_ColorPropertyName = colorName;
        m_Color = color;
        if (!Init())
        {
            if (!_reportedNoRenderer)
            {
                _reportedNoRenderer = true;
                Log.Error(c_NoRendererMessage, SceneObject);
            }
            return;
        }
        if (m_ShowLog && !mMatBlock!.HasColor(colorName))
        {
            Log.Error(c_NotFoundMessage + colorName, SceneObject);
        }
        Apply();
    }

    private void Apply()
    {
        mMatBlock!.SetColor(m_ColorPropertyName, m_Color);
        mRenderer!.SetPropertyBlock(mMatBlock);
    }
}
