using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// Marks a direction: a sphere <see cref="m_Size"/> ahead of the object along its forward axis and a thick
/// line to it, drawn as debug lines every frame while test mode is on and <see cref="m_Draw"/> is set.
/// Outside test mode it switches itself off when it starts.
/// </summary>
public class KGizmosDirection : Behaviour
{
    /// <summary>Width of the line to the sphere, in lines.</summary>
    public const float c_LineWidth = 10f;

    /// <summary>How far apart the outermost lines of a thick line are, in world units.</summary>
    public const float c_LineSpread = 0.03f;

    public const float c_SphereRadius = 0.2f;

    public bool m_Draw;
    public Color m_Color = Color.Red;
    public float m_Size = 1f;

    /// <summary>
    /// A line of <paramref name="width"/> parallel lines spread evenly over <see cref="c_LineSpread"/> across the
    /// direction to the camera that draws them; a width of 1 or less is a single line and needs no camera.
    /// </summary>
    public void DrawLine(Vector3 p1, Vector3 p2, float width)
    {
        var n = (int)MathF.Ceiling(width) - 1;
        if (n <= 0)
        {
            DebugLines.DrawLine(p1, p2, m_Color);
            return;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error($"{Name}: DrawLine has no camera drawing the lines (no main camera).", this);
            return;
        }
        var d = Unit(p2 - p1);
        var c = Unit(camera.Transform.Position - p1);
        var s = Unit(Vector3.Cross(d, c));
        for (var i = 0; i <= n; i++)
        {
            var t = ((float)i / n) - 0.5f;
            var o = s * (c_LineSpread * t);
            DebugLines.DrawLine(p1 + o, p2 + o, m_Color);
        }
    }

    protected override void Start()
    {
        if (!KTestManager.m_TestMode)
        {
            Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!m_Draw)
        {
            return;
        }
        var from = Transform.Position;
        var to = from + (Transform.Forward * m_Size);
        DebugLines.DrawWireSphere(to, c_SphereRadius * m_Size, m_Color);
        DrawLine(from, to, c_LineWidth);
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length < 0.00001f ? Vector3.Zero : v / length;
    }
}
