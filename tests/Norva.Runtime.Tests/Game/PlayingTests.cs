using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Game;

/// <summary>The sample game played with the mouse, frame by frame, in the program's own scene.</summary>
public sealed class PlayingTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-game-").FullName;
    private readonly GamePlayer m_Game;

    public PlayingTests() => m_Game = new GamePlayer(m_Data, seed: 11);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    // Row 3 and column 5 are full but for the cell where they cross.
    private static readonly string s_CrossBoard = string.Concat(Enumerable.Range(0, 64).Select(b => (b / 8 == 3) ^ (b % 8 == 5) ? '4' : '0'));

    private static string Text(GameObject root, string name) => GamePlayer.FindDeep(root.transform, name)!.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void A_piece_that_completes_a_row_and_a_column_clears_both_at_once_and_scores_cells_lines_and_combo()
    {
        m_Game.Start(() => GamePlayer.SaveGame(s_CrossBoard, "1,9,5", 100, 300));
        Assert.Equal([1, 9, 5], m_Game.Pieces);

        Image cleared = m_Game.Screen.transform.Find("Content/Board/Cells/Cell_3_0")!.GetComponent<Image>()!;
        Color empty = m_Game.Screen.transform.Find("Content/Board/Cells/Cell_0_0")!.GetComponent<Image>()!.color;
        m_Game.Drag(1, 3, 5);

        Assert.Equal(new string('0', 64), m_Game.Board);
        // The cleared lines flash and fade to empty over a short tween.
        Assert.NotEqual(empty, cleared.color);
        m_Game.Step(20);
        Assert.Equal(empty, cleared.color);
        // One cell, and two lines at once: 10 x 2 x 2.
        Assert.Equal(141, m_Game.Score);
        Assert.Equal([0, 9, 5], m_Game.Pieces);
        Assert.Equal("141", Text(m_Game.Screen, "Score"));
        Assert.Equal("300", Text(m_Game.Screen, "Best"));
        // The placed piece's slot is empty now.
        Assert.False(m_Game.Screen.transform.Find("Content/Tray/Slot1/Piece")!.gameObject.activeSelf);

        // The 2 x 2 square at the top left and the bar of three along the bottom: cells only.
        m_Game.Drag(2, 0, 0);
        Assert.Equal(145, m_Game.Score);
        m_Game.Drag(3, 7, 0);
        Assert.Equal(148, m_Game.Score);
        Assert.Equal("11000000" + "11000000" + new string('0', 40) + "11100000", m_Game.Board.Replace('3', '1').Replace('6', '1').Replace('4', '1').Replace('2', '1'));
        // All three were placed: three new pieces are offered.
        Assert.All(m_Game.Pieces, id => Assert.InRange(id, 1, 51));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Pieces_are_picked_up_through_the_ui_gestures_and_a_drag_begun_and_ended_between_two_frames_still_places()
    {
        m_Game.Start(() => GamePlayer.SaveGame(s_CrossBoard, "1,1,1", 0, 0));
        GesturesUI gestures = Root.Touch!.GesturesUI!;
        // A press and a release with the move between them: the touch begins in one frame and ends in the next.
        Input.State.MousePosition = m_Game.PiecePoint(1);
        Input.State.PressMouse(0);
        m_Game.Step();
        Input.State.MousePosition = m_Game.CellPoint(3, 5);
        Input.State.ReleaseMouse(0);
        m_Game.Step();
        Assert.Equal(new string('0', 64), m_Game.Board);
        // A quick tap on a piece picks it up and puts it back.
        m_Game.Click(m_Game.PiecePoint(2));
        Assert.Equal([0, 1, 1], m_Game.Pieces);
        Assert.Equal(0.5f, m_Game.Screen.transform.Find("Content/Tray/Slot2/Piece")!.localScale.X);
        // With the UI gestures switched off the pieces stay put.
        gestures.EnableSwitch = false;
        m_Game.Drag(2, 0, 0);
        Assert.Equal([0, 1, 1], m_Game.Pieces);
        gestures.EnableSwitch = true;
        m_Game.Drag(2, 0, 0);
        Assert.Equal([0, 0, 1], m_Game.Pieces);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Consecutive_clears_add_a_combo_bonus_and_a_placement_without_a_clear_ends_the_streak()
    {
        // Rows 0 and 1 are full but for their first cell.
        string board = "0" + new string('1', 7) + "0" + new string('1', 7) + new string('0', 48);
        m_Game.Start(() => GamePlayer.SaveGame(board, "1,1,1", 0, 0));

        m_Game.Drag(1, 0, 0);
        Assert.Equal(1 + 10, m_Game.Score);
        m_Game.Drag(2, 1, 0);
        // The second clear in a row earns 10 more.
        Assert.Equal(11 + 1 + 10 + 10, m_Game.Score);
        m_Game.Drag(3, 5, 5);
        Assert.Equal(32 + 1, m_Game.Score);
        Assert.Equal(0, m_Game.Run<int>("return require('game.main').session.combo"));
    }

    [Fact]
    public void While_dragging_a_ghost_shows_where_the_piece_lands_and_whether_it_fits_and_a_miss_leaves_the_piece_in_its_slot()
    {
        m_Game.Start(() => GamePlayer.SaveGame(s_CrossBoard, "9,1,1", 0, 0));
        Image Cell(int r, int c) => m_Game.Screen.transform.Find($"Content/Board/Cells/Cell_{r}_{c}")!.GetComponent<Image>()!;
        Color empty = Cell(0, 0).color;

        Input.State.MousePosition = m_Game.PiecePoint(1);
        Input.State.PressMouse(0);
        m_Game.Step();
        Input.State.MousePosition = m_Game.CellPoint(0, 0);
        m_Game.Step();
        // The square fits at the top left: its four cells show it, half seen through.
        foreach ((int r, int c) in new[] { (0, 0), (0, 1), (1, 0), (1, 1) })
            Assert.InRange(Cell(r, c).color.a, 0.3f, 0.8f);
        // The piece follows the pointer at the board's size, the cell it was taken by under the pointer.
        Rect held = ((RectTransform)GamePlayer.FindDeep(m_Game.Screen.transform, "DragLayer")!.Find("Piece/Cell1")!).GetScreenRect();
        Rect target = ((RectTransform)m_Game.Screen.transform.Find("Content/Board/Cells/Cell_0_0")!).GetScreenRect();
        Assert.Equal(target.center, held.center);
        Assert.Equal(target.width, held.width, 0.01f);
        Assert.Equal(empty, Cell(0, 2).color);
        // The dragged piece, drawn over the ghost, is see-through, so the ghost under it shows.
        Image heldCell = GamePlayer.FindDeep(m_Game.Screen.transform, "DragLayer")!.Find("Piece/Cell1")!.GetComponent<Image>()!;
        Assert.InRange(heldCell.color.a, 0.2f, 0.6f);

        // Over row 3 it does not fit: only the empty cells it would need are marked, in red.
        Input.State.MousePosition = m_Game.CellPoint(2, 0);
        m_Game.Step();
        Assert.Equal(empty, Cell(0, 0).color);
        Color miss = Cell(2, 0).color;
        Assert.True(miss.r > 0.7f && miss.g < 0.4f, "a piece that does not fit is marked red");
        Assert.Equal(1f, Cell(3, 0).color.a);

        Input.State.ReleaseMouse(0);
        m_Game.Step();
        Assert.Equal(s_CrossBoard, m_Game.Board);
        Assert.Equal([9, 1, 1], m_Game.Pieces);
        Assert.Equal(empty, Cell(2, 0).color);
        // Back in its slot at the tray's size.
        Transform piece = m_Game.Screen.transform.Find("Content/Tray/Slot1/Piece")!;
        Assert.Equal(0.5f, piece.localScale.X);
        Assert.Equal(1f, piece.Find("Cell1")!.GetComponent<Image>()!.color.a);

        // Let go off the board: nothing is placed either.
        m_Game.Drag(m_Game.PiecePoint(2), new System.Numerics.Vector2(5, 5));
        Assert.Equal([9, 1, 1], m_Game.Pieces);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_held_piece_follows_the_fingers_exact_screen_point()
    {
        m_Game.Start();
        // A point the UI camera's world point misses in its last digit (139.99997 for 140): the screen reads the
        // record's screen point, so which cell a press takes on a tie does not depend on the camera's rounding.
        System.Numerics.Vector2 piece = m_Game.PiecePoint(1);
        Input.State.MousePosition = new System.Numerics.Vector2(piece.X, 140f);
        Input.State.PressMouse(0);
        m_Game.Step();
        Input.State.MousePosition = new System.Numerics.Vector2(300f, 140f);
        m_Game.Step();
        Assert.Equal("300.0 140.0", m_Game.Run<string>("local d = require('game.main').screen.drag return d and (d.lastX .. ' ' .. d.lastY)"));
        Input.State.ReleaseMouse(0);
        m_Game.Step();
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Filling_the_board_ends_the_game_with_a_dialog_of_both_scores_whose_Restart_starts_a_new_game()
    {
        m_Game.Start();
        int moves = 0;
        while (m_Game.State == "playing" && moves++ < 200)
            Assert.True(m_Game.PlayFirstFit(avoidLines: true), "a piece fits while the game goes on");
        Assert.Equal("over", m_Game.State);
        int score = m_Game.Score;
        Assert.True(score > 0);
        m_Game.Step(2);

        GameObject dialog = m_Game.Modal!;
        Assert.Equal("GameOverDialog", dialog.name);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(dialog, "Score"));
        Assert.Equal(m_Game.Best.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(dialog, "Best"));
        Assert.Equal("Restart", Text(dialog, "RestartButton"));
        // The board can take none of the pieces left, and the tray does not react any more.
        string board = m_Game.Board;
        m_Game.Drag(1, 0, 0);
        Assert.Equal(board, m_Game.Board);

        m_Game.Click(m_Game.ButtonPoint(dialog, "RestartButton"));
        m_Game.Step();
        Assert.False(dialog.IsAlive());
        Assert.Equal("playing", m_Game.State);
        Assert.Equal(0, m_Game.Score);
        Assert.Equal(score, m_Game.Best);
        Assert.Equal(new string('0', 64), m_Game.Board);
        Assert.All(m_Game.Pieces, id => Assert.InRange(id, 1, 51));
        Assert.True(m_Game.PlayFirstFit());
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_never_quits_and_the_pause_dialog_restarts_or_switches_the_language()
    {
        m_Game.Start();
        m_Game.PlayFirstFit();
        int score = m_Game.Score;

        m_Game.PressKey(KeyCode.Escape);
        m_Game.Step();
        GameObject pause = m_Game.Modal!;
        Assert.Equal(("PauseDialog", "paused"), (pause.name, m_Game.State));
        Assert.Equal(("Resume", "Restart"), (Text(pause, "ResumeButton"), Text(pause, "RestartButton")));
        // Paused, the tray does not take a drag.
        int[] pieces = m_Game.Pieces;
        m_Game.Drag(m_Game.PiecePoint(Array.FindIndex(pieces, p => p != 0) + 1), m_Game.CellPoint(7, 7));
        Assert.Equal(pieces, m_Game.Pieces);

        m_Game.PressKey(KeyCode.Escape);
        m_Game.Step();
        Assert.Equal("playing", m_Game.State);
        Assert.False(pause.IsAlive());
        Assert.False(Application.IsQuitRequested);

        // The language button switches the texts; Resume closes the dialog.
        m_Game.PressKey(KeyCode.Escape);
        m_Game.Step();
        pause = m_Game.Modal!;
        m_Game.Click(m_Game.ButtonPoint(pause, "LanguageButton"));
        m_Game.Step(2);
        Assert.Equal("ChineseSimplified", Root.Localization!.LanguageName);
        Assert.Equal("继续", Text(pause, "ResumeButton"));
        Assert.Equal("得分", Text(m_Game.Screen, "ScoreLabel"));
        m_Game.Click(m_Game.ButtonPoint(pause, "ResumeButton"));
        m_Game.Step();
        Assert.Equal(("playing", score), (m_Game.State, m_Game.Score));

        // Restart from the pause dialog, opened this time by the screen's pause button.
        m_Game.Click(m_Game.ButtonPoint(m_Game.Screen, "PauseButton"));
        m_Game.Step();
        Assert.Equal(("paused", "PauseDialog"), (m_Game.State, m_Game.Modal!.name));
        m_Game.Click(m_Game.ButtonPoint(m_Game.Modal!, "RestartButton"));
        m_Game.Step();
        Assert.Equal(("playing", 0), (m_Game.State, m_Game.Score));
        Assert.Null(m_Game.Modal);
        Assert.Empty(m_Game.Errors);

        // The language chosen stays for the next run.
        m_Game.Quit();
        m_Game.Start();
        m_Game.Step(2);
        Assert.Equal("ChineseSimplified", Root.Localization!.LanguageName);
        Assert.Equal("最高分", Text(m_Game.Screen, "BestLabel"));
    }

    [Fact]
    public void The_screen_keeps_the_board_inside_a_wide_window()
    {
        m_Game.Start(width: 1280, height: 720);
        m_Game.Step();
        Rect board = ((RectTransform)m_Game.Screen.transform.Find("Content/Board")!).GetScreenRect();
        Rect tray = ((RectTransform)m_Game.Screen.transform.Find("Content/Tray")!).GetScreenRect();
        Assert.True(board.y >= 0 && board.yMax <= 720 && tray.y >= 0, $"board {board.y}..{board.yMax}, tray from {tray.y}");
        // Still playable there.
        Assert.True(m_Game.PlayFirstFit());
        Assert.NotEqual(new string('0', 64), m_Game.Board);
    }
}
