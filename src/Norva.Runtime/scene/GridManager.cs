/*
 * Turns world positions into integer cells by flooring their distance from the origin in cell
 * edges, and turns an index back into the centre of its cell. The occupied cells and the two
 * position tables are plain stores that callers fill; the conversions neither read nor change
 * them. Enabling hooks one draw delegate to the world's Render event and disabling unhooks it.
 * Each render call reads the settings and the origin afresh, so changes show on the next draw.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A square grid over the world: world positions to whole cell indices and back, a set of occupied cells,
/// and the last and next cell of tracked objects; with its flag on, the grid is drawn in the window.</summary>
/// <remarks>Without an origin object the origin is (0, 0, 0); a cell edge of 0 or less is logged and gives zero.</remarks>
public sealed class GridManager : SceneSingleton<GridManager>
{
    // Cells drawn grow with the square of the size; beyond this a frame would draw hundreds of thousands.
    public const int MaxDebugGridSize = 100;

    [SerializeField] private Transform? m_GridOrigin;
    [SerializeField] private float m_GridUnitSize = 1f;
    [SerializeField] private bool m_DrawDebugGrid = true;
    [SerializeField] private DimensionMode m_DebugDrawMode = DimensionMode.Two;
    [SerializeField] private int m_DebugGridSize = 30;
    // Colours as fractions (the editor's 0..255 components scaled down, so they draw as the cyan they name).
    [SerializeField] private Color m_CellBorderColor = new(60f / 255f, 221f / 255f, 1f, 1f);
    [SerializeField] private Color m_InnerColor = new(60f / 255f, 221f / 255f, 1f, 0.3f);

    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing pass the same delegate, with none
    /// allocated per enable.
    /// </summary>
    private readonly Action<IRenderer> m_Draw;
    private bool m_Drawing;

    public GridManager() => m_Draw = DrawDebugGrid;

    public Transform? GridOrigin { get => m_GridOrigin.OrNull(); set => m_GridOrigin = value; }
    public float GridUnitSize { get => m_GridUnitSize; set => m_GridUnitSize = value; }
    public bool DrawDebugGridSwitch { get => m_DrawDebugGrid; set => m_DrawDebugGrid = value; }
    public DimensionMode DebugDrawMode { get => m_DebugDrawMode; set => m_DebugDrawMode = value; }
    /// <summary>
    /// The setter clamps, so 250 is stored as 100 and -5 as 0.
    /// </summary>
    public int DebugGridSize { get => m_DebugGridSize; set => m_DebugGridSize = Math.Clamp(value, 0, MaxDebugGridSize); }
    public Color CellBorderColor { get => m_CellBorderColor; set => m_CellBorderColor = value; }
    public Color InnerColor { get => m_InnerColor; set => m_InnerColor = value; }

    /// <summary>The camera the debug grid is drawn through; none: the first scene camera.</summary>
    public Camera? DebugCamera { get; set; }

    /// <summary>
    /// Cells are compared by exact float equality, so (1, 0, 0) and (1.001, 0, 0) are two cells;
    /// callers should pass whole-number coordinates.
    /// </summary>
    public List<Vector3> OccupiedGridCells { get; private set; } = new();
    public Dictionary<GameObject, Vector3Int> LastPositions { get; private set; } = new();
    public Dictionary<GameObject, Vector3Int> NextPositions { get; private set; } = new();

    protected override void Start()
    {
        // Start replaces all three collections: entries made earlier are dropped, and references
        // taken earlier no longer follow the grid.
        OccupiedGridCells = new List<Vector3>();
        LastPositions = new Dictionary<GameObject, Vector3Int>();
        NextPositions = new Dictionary<GameObject, Vector3Int>();
    }

    protected override void OnEnable()
    {
        // A second subscription would draw the grid twice per render call.
        if (m_Drawing) return;
        World.Current.Render += m_Draw;
        m_Drawing = true;
    }

    protected override void OnDisable()
    {
        if (!m_Drawing || !World.HasCurrent) return;
        World.Current.Render -= m_Draw;
        m_Drawing = false;
    }

    public bool CellIsOccupied(Vector3 cellCoordinates) => OccupiedGridCells.Contains(cellCoordinates);

    public void OccupyCell(Vector3 cellCoordinates)
    {
        // Keeping a cell in the list once lets the single Remove in FreeCell free it completely.
        if (!OccupiedGridCells.Contains(cellCoordinates)) OccupiedGridCells.Add(cellCoordinates);
    }

    public void FreeCell(Vector3 cellCoordinates) => OccupiedGridCells.Remove(cellCoordinates);

    public void SetNextPosition(GameObject trackedObject, Vector3Int posIndex)
    {
        // A null key would make the dictionary throw, so such a call is ignored; a repeated call
        // overwrites the earlier index.
        if (trackedObject != null) NextPositions[trackedObject] = posIndex;
    }

    public void SetLastPosition(GameObject trackedObject, Vector3Int posIndex)
    {
        if (trackedObject != null) LastPositions[trackedObject] = posIndex;
    }

    /// <summary>
    /// Only the origin's position counts; its rotation and scale do not affect the grid.
    /// </summary>
    private Vector3 Origin => GridOrigin?.position ?? Vector3.Zero;

    private bool UnitUsable(string operation)
    {
        // NaN fails the first comparison, and positive infinity needs the separate finite test.
        if (m_GridUnitSize > 0f && float.IsFinite(m_GridUnitSize)) return true;
        Log.Warning("{0}: the grid's cell edge {1} is not above 0; the result is zero.", operation, m_GridUnitSize);
        return false;
    }

    public Vector3Int PositionToPosIndex(Vector3 position)
    {
        if (!UnitUsable(nameof(PositionToPosIndex))) return default;
        Vector3 o = Origin, u = new(m_GridUnitSize);
        // Flooring keeps cells equally wide across the origin: with edge 2 and origin 0, x = 3
        // gives 1.5 and cell 1, while x = -0.5 gives -0.25 and cell -1, where truncation would
        // give 0.
        Vector3 k = (position - o) / u;
        return new Vector3Int(FloorToInt(k.X), FloorToInt(k.Y), FloorToInt(k.Z));
    }

    public Vector3 PosIndexToPosition(Vector3Int posIndex)
    {
        if (!UnitUsable(nameof(PosIndexToPosition))) return Vector3.Zero;
        float u = m_GridUnitSize;
        // The half edge moves from the cell's low corner to its centre: with edge 2 and origin 0,
        // index 1 gives 2 + 1 = 3, which converts back to index 1.
        return Origin + new Vector3(posIndex.x, posIndex.y, posIndex.z) * u + new Vector3(u / 2f);
    }

    private static int FloorToInt(float v)
    {
        double f = Math.Floor(v);
        // Values beyond the int range are pinned to its ends before the cast. NaN fails both
        // comparisons, reaches its own test and becomes 0.
        return f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : double.IsNaN(f) ? 0 : (int)f;
    }

    // ---- Debug drawing ----

    private Camera? DrawCamera()
    {
        if (DebugCamera.IsAlive()) return DebugCamera;
        SceneComponent? scene = Services.Scene;
        return scene?.GetSceneCamera(0);
    }

    private void DrawDebugGrid(IRenderer renderer)
    {
        // The handler stays subscribed while the flag is off, so the flag is tested on each call.
        if (!m_DrawDebugGrid || !isActiveAndEnabled || DrawCamera() is not { } camera || !camera.isActiveAndEnabled) return;
        // Tested here without UnitUsable, which would log a warning on every render call.
        if (!(m_GridUnitSize > 0f) || !float.IsFinite(m_GridUnitSize)) return;
        // Clamped again because the serialized field can hold a value that never went through the
        // property setter.
        int n = Math.Clamp(m_DebugGridSize, 0, MaxDebugGridSize);
        float u = m_GridUnitSize;
        Vector3 o = Origin;
        bool xz = m_DebugDrawMode == DimensionMode.Three;
        Vector3 Along(float a, float b) => xz ? new Vector3(a, 0, b) : new Vector3(a, b, 0);
        // Cells run from -n to n - 1, so n = 30 gives 60 by 60 cells. The XOR of the low bits
        // picks those where just one index is odd, a chequerboard of 1800 fills; it also holds
        // below zero, since -1 & 1 is 1.
        for (int c = -n; c < n; c++)
            for (int r = -n; r < n; r++)
                if (((c & 1) ^ (r & 1)) == 1)
                    Fill(renderer, camera, o + Along(u * c, u * r), o + Along(u * (c + 1), u * (r + 1)), xz, m_InnerColor);
        // The end is inclusive because 2n cells need 2n + 1 borders: n = 30 draws 61 lines each
        // way.
        for (int a = -n; a <= n; a++)
        {
            Line(renderer, camera, o + Along(-u * n, u * a), o + Along(u * n, u * a), m_CellBorderColor);
            Line(renderer, camera, o + Along(u * a, -u * n), o + Along(u * a, u * n), m_CellBorderColor);
        }
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static void Fill(IRenderer renderer, Camera camera, Vector3 min, Vector3 max, bool xz, Color color)
    {
        // With min and max as opposite corners, b and d are the other two; the order min, b, max,
        // d goes round the edge, so the quad does not cross itself.
        Vector3 b = xz ? new Vector3(min.X, min.Y, max.Z) : new Vector3(min.X, max.Y, min.Z);
        Vector3 d = xz ? new Vector3(max.X, min.Y, min.Z) : new Vector3(max.X, min.Y, min.Z);
        var quad = new Quad(Screen(camera, min), Screen(camera, b), Screen(camera, max), Screen(camera, d), default, default, default, default);
        if (float.IsFinite(quad.p0.X) && float.IsFinite(quad.p2.X)) renderer.DrawQuad(null, quad, color);
    }

    // A line one pixel wide.
    private static void Line(IRenderer renderer, Camera camera, Vector3 from, Vector3 to, Color color)
    {
        Vector2 a = Screen(camera, from), b = Screen(camera, to);
        Vector2 along = b - a;
        // Normalising a zero-length direction would give NaN, so lines shorter than 0.001 pixel
        // are skipped.
        if (!float.IsFinite(along.X) || !float.IsFinite(along.Y) || along.LengthSquared() < 1e-6f) return;
        // The perpendicular is half a pixel long and used on both sides: a line along (10, 0) gets
        // side (0, 0.5), one pixel in total.
        Vector2 side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * 0.5f;
        renderer.DrawQuad(null, new Quad(a - side, b - side, b + side, a + side, default, default, default, default), color);
    }
}
