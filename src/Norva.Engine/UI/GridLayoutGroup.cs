/*
 * Computes how many columns and rows a grid needs and writes the resulting cell rectangle to its
 * active children. LayoutRebuilder drives it: GetPreferredSize answers how large the grid wants to
 * be, and Arrange positions the children once the grid's own rectangle is settled. Both take the
 * child list from LayoutRebuilder and the grid's dimensions from Shape, so the measured and the
 * placed grid agree while the rectangle stays the same. The property setters call LayoutChanged
 * after storing a value.
 */
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Places the active children in a grid of equal cells, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : UIBehaviour
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private RectOffset m_Padding = new();
    [SerializeField] private Vector2 m_CellSize = new(100, 100);
    [SerializeField] private Vector2 m_Spacing;
    [SerializeField] private Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] private Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    [SerializeField] private Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] private int m_ConstraintCount = 2;

    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new(); LayoutChanged(); } }
    public Vector2 cellSize { get => m_CellSize; set { m_CellSize = value; LayoutChanged(); } }
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; LayoutChanged(); } }
    public Corner startCorner { get => m_StartCorner; set { m_StartCorner = value; LayoutChanged(); } }
    public Axis startAxis { get => m_StartAxis; set { m_StartAxis = value; LayoutChanged(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; LayoutChanged(); } }
    public Constraint constraint { get => m_Constraint; set { m_Constraint = value; LayoutChanged(); } }
    /// <summary>
    /// The setter keeps the count at 1 or more. Shape clamps again because a value loaded straight
    /// into the serialized field does not pass through here.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); LayoutChanged(); } }

    private List<RectTransform> Children() => LayoutRebuilder.LaidOutChildren(transform);

    /// <summary>Columns and rows for <paramref name="count"/> children within a width (flexible: as many columns as fit).</summary>
    private (int columns, int rows) Shape(int count, float width, float height)
    {
        if (count == 0) return (0, 0);
        // n cells need n * cell + (n - 1) * gap, so adding one gap to the room makes a plain
        // division work: room 320, cell 100 and gap 10 give 330 / 110 = 3. The 0.001 keeps
        // rounding error from losing a cell that fits exactly. At least one cell is returned
        // however small the room, and a step of zero or less puts all children on one line instead
        // of dividing by it.
        int Fit(float room, float cell, float gap) => cell + gap <= 0 ? count : Math.Max(1, (int)MathF.Floor((room + gap + 0.001f) / (cell + gap)));
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
            {
                int c = Math.Max(1, m_ConstraintCount);
                // Adding c - 1 rounds the integer division up: 7 children in 3 columns give (7 +
                // 2) / 3 = 3 rows. With fewer children than columns, the count shrinks so that
                // alignment measures occupied columns only.
                return (Math.Min(c, count), (count + c - 1) / c);
            }
            case Constraint.FixedRowCount:
            {
                int r = Math.Max(1, m_ConstraintCount);
                return ((count + r - 1) / r, Math.Min(r, count));
            }
            default:
                // The start axis decides which dimension limits a flexible grid: width fixes the
                // columns and rows follow, or height fixes the rows and columns follow.
                if (m_StartAxis == Axis.Horizontal)
                {
                    int c = Math.Min(count, Fit(width - m_Padding.horizontal, m_CellSize.X, m_Spacing.X));
                    return (c, (count + c - 1) / c);
                }
                else
                {
                    int r = Math.Min(count, Fit(height - m_Padding.vertical, m_CellSize.Y, m_Spacing.Y));
                    return ((count + r - 1) / r, r);
                }
        }
    }

    /// <summary>The size the grid wants along an axis: padding, cells and the gaps between them.</summary>
    public float GetPreferredSize(int axis)
    {
        // In flexible mode the answer depends on the current rectangle, since Shape fits cells
        // into it. The width therefore has to be settled before the height of a grid that fills by
        // rows is asked for.
        Rect r = rectTransform.rect;
        var (columns, rows) = Shape(Children().Count, r.width, r.height);
        return axis == 0
            ? m_Padding.horizontal + columns * m_CellSize.X + Math.Max(0, columns - 1) * m_Spacing.X
            : m_Padding.vertical + rows * m_CellSize.Y + Math.Max(0, rows - 1) * m_Spacing.Y;
    }

    internal void Arrange()
    {
        List<RectTransform> children = Children();
        Rect r = rectTransform.rect;
        var (columns, rows) = Shape(children.Count, r.width, r.height);
        // An empty grid stops here, before the gap arithmetic and the divisions by columns and
        // rows below.
        if (columns == 0) return;
        float usedW = columns * m_CellSize.X + (columns - 1) * m_Spacing.X, usedH = rows * m_CellSize.Y + (rows - 1) * m_Spacing.Y;
        // The anchor value is read as a 3 by 3 table: the remainder is the column, the quotient
        // the row. Value 4 gives 1 and 1, so half of the free space goes before the grid on both
        // axes. Free space may be negative, and then the overflow is shared out the same way.
        int alignColumn = (int)m_ChildAlignment % 3, alignRow = (int)m_ChildAlignment / 3;
        float left = m_Padding.left + (r.width - m_Padding.horizontal - usedW) * alignColumn / 2f;
        float top = m_Padding.top + (r.height - m_Padding.vertical - usedH) * alignRow / 2f;
        bool fromRight = m_StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = m_StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < children.Count; i++)
        {
            int x, y;
            if (m_StartAxis == Axis.Horizontal) { x = i % columns; y = i / columns; }
            else { y = i % rows; x = i / rows; }
            // Starting from another corner mirrors the index inside the grid. In 3 columns, child
            // 3 has x = 0, y = 1, and a right-hand start turns x into 2.
            if (fromRight) x = columns - 1 - x;
            if (fromBottom) y = rows - 1 - y;
            RectTransform child = children[i];
            child.anchorMin = new Vector2(0, 1);
            child.anchorMax = new Vector2(0, 1);
            child.sizeDelta = m_CellSize;
            Vector2 p = child.pivot;
            float cx = left + x * (m_CellSize.X + m_Spacing.X), cy = top + y * (m_CellSize.Y + m_Spacing.Y);
            // The position is that of the pivot, measured from the parent's top-left corner with y
            // upwards, hence the minus sign. A 100 by 100 cell at left 0, top 0 with a centred
            // pivot lands at (50, -50).
            child.anchoredPosition = new Vector2(cx + m_CellSize.X * p.X, -(cy + m_CellSize.Y * (1f - p.Y)));
        }
    }
}
