namespace Quorvex.Engine.Navigation;

/// <summary>A path as straight segments between corners, from the start to the (reached) target. Reusable.</summary>
public sealed class NavigationPath
{
    internal readonly List<Vector3> CornerList = [];

    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;

    public int CornerCount => CornerList.Count;

    public IReadOnlyList<Vector3> Corners => CornerList;

    public Vector3 GetCorner(int index) => CornerList[index];

    /// <summary>Copies the corners into <paramref name="into"/>; returns how many there are.</summary>
    public int GetCorners(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, CornerList.Count);
        for (var i = 0; i < n; i++)
        {
            into[i] = CornerList[i];
        }
        return CornerList.Count;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < CornerList.Count; i++)
            {
                total += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            }
            return total;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavigationPathStatus.Invalid;
    }
}
