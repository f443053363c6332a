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

    // What remains are values the scripts are handed new each move and may keep (a script may keep the last
    // event's record or vector to measure its own movement): the event's record, the two world vectors of the
    // drag list's argument and the record's position the screen script reads. It was 11 to 13 KB a frame, then 552 bytes.
    [Fact]
    public void A_frame_of_a_piece_dragged_to_and_fro_over_the_board_leaves_only_what_it_hands_the_scripts()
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

        // Four seconds of frames, so the Lua host's four once-a-second ticks are in them too. The ads' stand-in
        // delivers what its loads report, timed by its own clock, in its update, which is not the drag's: one or two
        // frames may carry that (garbage in every tick would be four).
        const int frames = 240;
        long handed = Norva.Testing.Allocations.HandedByADragEvent();
        var over = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Move();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > handed) over.Add(bytes);
        }
        int ghost = m_Game.Run<int>("return #require('game.main').screen.ghost");
        Input.State.ReleaseMouse(0);
        m_Game.Step();

        // The frames did drag: the piece was held and its ghost lay on the board.
        Assert.True(ghost > 0);
        Assert.True(over.Count <= 2, $"{over.Count} frames allocated more than the {handed} bytes handed to the scripts: {string.Join(", ", over)}");
        Assert.Empty(m_Game.Errors);
    }
}
