using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>
/// Gives its grid square cells, as large as lets <see cref="line"/> rows and <see cref="column"/> columns fit
/// in <see cref="containerRectTransform"/> (the nearest canvas when unset) with the grid's padding and spacing.
/// </summary>
public class DynamicGridLayoutGroupCanvas : Behaviour
{
    public int line = 3;

    public int column = 3;

    public GridLayoutGroup? gridLayoutGroup;

    public RectTransform? containerRectTransform;

    private bool _reportedCounts;

    /// <summary>The cell side for a container of <paramref name="width"/> by <paramref name="height"/>; never negative or NaN.</summary>
    public static float CellSide(float width, float height, int rows, int columns, RectOffset padding, Vector2 spacing)
    {
        rows = Math.Max(1, rows);
        columns = Math.Max(1, columns);
        var across = (width - ((spacing.X * (columns - 1)) + padding.Left + padding.Right)) / columns;
        var down = (height - ((spacing.Y * (rows - 1)) + padding.Top + padding.Bottom)) / rows;
        var side = MathF.Min(across, down);
        return float.IsFinite(side) && side > 0f ? side : 0f;
    }

    protected override void Start() => FindContainer();

    protected override void Update()
    {
        var grid = gridLayoutGroup;
        if (!grid.IsAlive())
        {
            return;
        }
        if (!containerRectTransform.IsAlive())
        {
            FindContainer();
            if (!containerRectTransform.IsAlive())
            {
                return;
            }
        }
        if ((line < 1 || column < 1) && !_reportedCounts)
        {
            _reportedCounts = true;
            Log.Error($"Shop grid '{SceneObject.Path}' has {line} rows and {column} columns; counts below 1 are taken as 1.", this);
        }
        var size = containerRectTransform.Size;
        var side = CellSide(size.X, size.Y, line, column, grid.Padding, grid.Spacing);
        var cell = new Vector2(side, side);
        if (grid.CellSize != cell)
        {
            grid.CellSize = cell;
            LayoutRebuilder.MarkLayoutForRebuild(grid.RectTransform);
        }
    }

    private void FindContainer()
    {
        if (!containerRectTransform.IsAlive())
        {
            containerRectTransform = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>()?.RectTransform;
        }
    }
}
