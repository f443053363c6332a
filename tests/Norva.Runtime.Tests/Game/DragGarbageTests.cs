using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Game;

/// <summary>What a frame of dragging a piece leaves for the collector, through the UI gestures and the screen script.</summary>
public sealed class DragGarbageTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-drag-").FullName;
    private readonly GamePlayer m_Game;

    public DragGarbageTests() => m_Game = new GamePlayer(m_Data, seed: 11);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    // The goal is none; this holds what is reached so the garbage cannot creep back. What remains are values the
    // scripts are handed new each move and may keep: the finger's record (80 bytes), the boxes of the two world
    // vectors of the drag list's argument (2 x 32) and of the gesture's position the screen script reads (24).
    // It was 11 to 13 KB a frame, then 552 bytes.
    private const double BytesPerDragFrame = 200;

    [Fact]
    public void A_frame_of_a_piece_dragged_to_and_fro_over_the_board_leaves_almost_nothing()
    {
        m_Game.Start();
        Vector2 a = m_Game.CellPoint(2, 2), b = m_Game.CellPoint(5, 4);
        Input.State.MousePosition = m_Game.PiecePoint(1);
        Input.State.PressMouse(0);
        m_Game.Step();
        int frame = 0;
        void Move()
        {
            Input.State.MousePosition = (frame++ & 1) == 0 ? a : b;
            m_Game.Step();
        }
        // Long enough for every first use (member readers made, types loaded) and a few of the Lua host's
        // once-a-second ticks, so what is measured is the steady drag.
        for (int i = 0; i < 150; i++) Move();

        // The steady cost is the least of a few windows: a once-a-second tick or a late first use lands in one.
        const int frames = 45;
        double perFrame = double.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Move();
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
        int ghost = m_Game.Run<int>("return #require('game.main').screen.ghost");
        Input.State.ReleaseMouse(0);
        m_Game.Step();

        // The frames did drag: the piece was held and its ghost lay on the board.
        Assert.True(ghost > 0);
        Assert.InRange(perFrame, 0, BytesPerDragFrame);
        Assert.Empty(m_Game.Errors);
    }
}
