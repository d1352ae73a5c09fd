using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// Flashes the mesh renderers under its object in <see cref="m_FlashColor"/> for <see cref="m_FlashSeconds"/>
/// each time the character's health takes a hit, then gives each renderer back the property values it had. A
/// hit during a flash restarts the time. The renderers and their saved values are gathered once, at creation.
/// </summary>
public class KHitFlash : Behaviour
{
    public static readonly int s_ColorId = ShaderProperty.ToId("_Color");

    public Color m_FlashColor = new(1f, 1f, 1f);

    public float m_FlashSeconds = 0.12f;

    /// <summary>The health whose hits flash; none means the first one on this object or above it.</summary>
    public KHealthAttribute? m_Health;

    /// <summary>Game time left of the flash running, in seconds; 0 or less when none runs.</summary>
    [NotAuthored]
    public float m_FlashLeft;

    private MeshRenderer[] _renderers = [];
    private MaterialPropertyBlock[] _saved = [];
    private readonly MaterialPropertyBlock _scratch = new();
    private Action? _onDamage;
    private KHealthAttribute? _listened;

    // Set while the renderers show the flash colour, until their own values are given back.
    private bool _shown;

    public bool IsFlashing => _shown;

    protected override void Awake()
    {
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _saved = new MaterialPropertyBlock[_renderers.Length];
        for (var i = 0; i < _saved.Length; i++)
        {
            _saved[i] = new MaterialPropertyBlock();
        }
    }

    protected override void Start()
    {
        if (!m_Health.IsAlive())
        {
            m_Health = GetComponentInParent<KHealthAttribute>();
        }
        if (m_Health.IsAlive())
        {
            _onDamage ??= Flash;
            _listened = m_Health;
            _listened.m_OnDamage += _onDamage;
        }
    }

    /// <summary>Shows the flash colour on every renderer, keeping their other property values.</summary>
    public void Flash()
    {
        if (!(m_FlashSeconds > 0f))
        {
            return;
        }
        if (!_shown)
        {
            _shown = true;
            for (var i = 0; i < _renderers.Length; i++)
            {
                var renderer = _renderers[i];
                if (!renderer.IsAlive())
                {
                    continue;
                }
                renderer.GetPropertyBlock(_saved[i]);
                _saved[i].CopyTo(_scratch);
                _scratch.SetColor(s_ColorId, m_FlashColor);
                renderer.SetPropertyBlock(_scratch);
            }
        }
        m_FlashLeft = m_FlashSeconds;
    }

    protected override void Update()
    {
        if (!_shown)
        {
            return;
        }
        m_FlashLeft -= Time.DeltaSeconds;
        if (m_FlashLeft <= 0f)
        {
            EndFlash();
        }
    }

    protected override void OnDisable() => EndFlash();

    protected override void OnDestroy()
    {
        if (_onDamage is not null && _listened.IsAlive())
        {
            _listened.m_OnDamage -= _onDamage;
        }
        _listened = null;
    }

    private void EndFlash()
    {
        m_FlashLeft = 0f;
        if (!_shown)
        {
            return;
        }
        _shown = false;
        for (var i = 0; i < _renderers.Length; i++)
        {
            if (_renderers[i].IsAlive())
            {
                _renderers[i].SetPropertyBlock(_saved[i]);
            }
        }
    }
}
