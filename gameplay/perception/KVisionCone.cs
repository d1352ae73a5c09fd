using Brisel.EnemyVision;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// The holder of an enemy's vision cone: carries the designers' settings and places the cone, taking the
/// cone among its children or making one from <see cref="mVisionTemplate"/>, which then looks where the holder faces.
/// </summary>
public class KVisionCone : Behaviour
{
    public const string c_NoTemplateMessage = "KVisionCone: no cone among the children and no mVisionTemplate; the enemy has no vision cone.";
    public const string c_TemplateWithoutConeMessage = "KVisionCone: mVisionTemplate has no KVisionConeMesh; the enemy has no vision cone.";

    public Template? mVisionTemplate;

    public LayerMask obstacle_mask = Physics.AllLayers;

    /// <summary>The characters' layer (one layer).</summary>
    public LayerMask mCharacterLayerMask;

    public Vector3 mOffsetCone;

    public float m_visionAngle = 30f;

    public float m_visionRange = 10f;

    public bool m_Show_Two_Levels;

    public float m_visionNearRange = 5f;

    /// <summary>Divisions of the angle: the angular step is the angle over this.</summary>
    public int mPrecicion = 1;

    /// <summary>Seconds between two castings.</summary>
    public float mRefreshRate;

    /// <summary>Spread the castings of many cones over the frames of one refresh (see <see cref="KVisionConeMesh.m_SpreadRefresh"/>).</summary>
    public bool mSpreadRefresh;

    [NotAuthored]
    public Vector3 mConePos;

    [NotAuthored]
    public Transform mTransform = null!;

    /// <summary>The cone that <see cref="SetColor"/> addresses; the holder's own cone when not set.</summary>
    public KVisionConeMesh? vision;

    [NotAuthored]
    public SceneObject? mVisionParent;

    protected override void Awake()
    {
        mTransform = Transform;
        mConePos = mTransform.Position + mOffsetCone;
        var cone = GetComponentInChildren<KVisionConeMesh>(includeInactive: true);
        if (cone is not null)
        {
            mVisionParent = cone.SceneObject;
            mVisionParent.Transform.Position += mOffsetCone;
        }
        else
        {
            cone = MakeCone();
            if (cone is null)
            {
                return;
            }
        }
        cone.target = this;
        cone.vision_angle = m_visionAngle;
        cone.vision_range = m_visionRange;
        cone.vision_near_range = m_visionNearRange;
        cone.show_two_levels = m_Show_Two_Levels;
        cone.precision = mPrecicion;
        cone.refresh_rate = mRefreshRate;
        cone.m_SpreadRefresh = mSpreadRefresh;
        if (!vision.IsAlive())
        {
            vision = cone;
        }
    }

    private KVisionConeMesh? MakeCone()
    {
        if (mVisionTemplate is null)
        {
            Log.Error(c_NoTemplateMessage, SceneObject);
            return null;
        }
        var copy = Instantiate(mVisionTemplate, mConePos, mTransform.Rotation);
        var cone = copy.GetComponentInChildren<KVisionConeMesh>(includeInactive: true);
        if (cone is null)
        {
            Log.Error(c_TemplateWithoutConeMessage, SceneObject);
            Destroy(copy);
            return null;
        }
        cone.obstacle_mask = obstacle_mask;
        cone.mCharacterLayerMask = mCharacterLayerMask;
        copy.Transform.SetParent(mTransform, keepWorldPlacement: true);
        mVisionParent = copy;
        return cone;
    }

    /// <summary>It has no per-frame work.</summary>
    protected override void Start() => Enabled = true;

    public void ShowVisionMesh(bool show)
    {
        if (mVisionParent.IsAlive())
        {
            mVisionParent.SetActive(show);
        }
    }

    public void SetColor(KVisionConeMesh.COLOR_TYPE type)
    {
        if (vision.IsAlive())
        {
            vision.SetColor(type);
        }
    }

    public Vector3 GetConePos() => mConePos;
}
