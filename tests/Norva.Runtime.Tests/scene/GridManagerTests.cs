/*
 * Checks how a grid manager turns world positions into cell indices and back, books occupied cells
 * and next positions, and draws its debug grid. The tests call the manager directly, and only the
 * drawing test steps the world. The fields are created in the order written: the world comes
 * first, because the grid object is made in it, and Dispose closes the log capture before the
 * world.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Scene;

[Collection("EngineLog")]
public sealed class GridManagerTests : IDisposable
{
    private readonly World m_World = World.CreateHeadless(0.1f);
    private readonly Norva.Runtime.Tests.Core.EngineLogCapture m_Log = new();
    private readonly GridManager m_Grid = new GameObject("Grid").AddComponent<GridManager>();

    public void Dispose()
    {
        m_Log.Dispose();
        m_World.Dispose();
    }

    /// <summary>
    /// An index is floor((position - origin) / unit) on each axis. In the second row (4.9 - 1) / 2
    /// = 1.95 gives 1; in the third (0.99 - 1) / 2 = -0.005 gives -1, where truncation would
    /// wrongly give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, -0.5f, 2.99f, 0f, -1, 2, 0)]
    [InlineData(1f, 0f, 2f, 4.9f, 0f, 0f, 1, 0, 0)]
    [InlineData(1f, 0f, 2f, 0.99f, -0.01f, 7f, -1, -1, 3)]
    public void Positions_floor_into_cells_from_the_origin(float ox, float oy, float unit, float x, float y, float z, int cx, int cy, int cz)
    {
        var origin = new GameObject("Origin");
        origin.transform.position = new Vector3(ox, oy, 0);
        m_Grid.GridOrigin = origin.transform;
        m_Grid.GridUnitSize = unit;
        Assert.Equal(new Vector3Int(cx, cy, cz), m_Grid.PositionToPosIndex(new Vector3(x, y, z)));
    }

    [Fact]
    public void Without_an_origin_cells_start_at_zero_and_map_back_to_their_centres()
    {
        Assert.Equal(new Vector3Int(-1, 2, 0), m_Grid.PositionToPosIndex(new Vector3(-0.5f, 2.99f, 0)));
        // The way back adds half a cell, so -1 becomes -0.5 and 2 becomes 2.5. A round trip
        // returns the centre and not the starting position.
        Assert.Equal(new Vector3(-0.5f, 2.5f, 0.5f), m_Grid.PosIndexToPosition(new Vector3Int(-1, 2, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_cell_edge_of_zero_or_less_is_logged_and_gives_zero(float unit)
    {
        m_Grid.GridUnitSize = unit;
        Assert.Equal(default, m_Grid.PositionToPosIndex(new Vector3(5, 5, 5)));
        Assert.Equal(Vector3.Zero, m_Grid.PosIndexToPosition(new Vector3Int(1, 1, 1)));
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("cell edge", StringComparison.Ordinal));
    }

    [Fact]
    public void Cells_are_occupied_once_and_freed_and_tracked_objects_keep_their_latest_cells()
    {
        var cell = new Vector3(1, 2, 0);
        m_Grid.OccupyCell(cell);
        m_Grid.OccupyCell(cell);
        // Occupying is not counted: two calls leave one entry, and a single FreeCell clears it.
        Assert.Single(m_Grid.OccupiedGridCells);
        m_Grid.FreeCell(cell);
        Assert.False(m_Grid.CellIsOccupied(cell));
        var piece = new GameObject("Piece");
        m_Grid.SetNextPosition(piece, new Vector3Int(1, 1, 0));
        m_Grid.SetNextPosition(piece, new Vector3Int(2, 1, 0));
        Assert.Equal(new Vector3Int(2, 1, 0), m_Grid.NextPositions[piece]);
    }

    [Fact]
    public void The_debug_grid_draws_through_its_camera_behind_its_flag()
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        // The camera draws no scene layer, so the draw calls counted below come from the grid
        // alone.
        camera.cullingMask = 0;
        m_Grid.DebugCamera = camera;
        m_Grid.DebugGridSize = 2;
        m_World.Step();
        // 4 x 4 cells, half of them filled, and 5 + 5 lines.
        Assert.Equal(8 + 10, m_World.Parts.Renderer.DrawCalls);
        m_Grid.DrawDebugGridSwitch = false;
        m_World.Step();
        // The count covers one frame, so with the flag off it falls back to zero.
        Assert.Equal(0, m_World.Parts.Renderer.DrawCalls);
    }
}
