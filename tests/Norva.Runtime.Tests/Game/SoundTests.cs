/*
 * Plays the sample game through input and stepped frames, then reads back what its sound groups,
 * vibration calls and pause dialog did. A test starts a GamePlayer, in two cases from a saved
 * board that settles what the next drop does, and asks Voices and Playing about a group. Root and
 * Haptics are static: Voices needs a started game, and vibrations are counted against a baseline
 * taken before the action. The last test runs two players in turn on one data folder to see what a
 * launch restores.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Game;

/// <summary>The sample game's sounds, vibrations and sound switch, in the program's own scene.</summary>
public sealed class SoundTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-sound-").FullName;
    private readonly GamePlayer m_Game;

    public SoundTests() => m_Game = new GamePlayer(m_Data, seed: 11);

    public void Dispose()
    {
        // The game is closed before its folder is deleted, because it keeps its save files in
        // there.
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    // Row 3 and column 5 are full but for the cell where they cross.
    private static readonly string s_CrossBoard = string.Concat(Enumerable.Range(0, 64).Select(b => (b / 8 == 3) ^ (b % 8 == 5) ? '4' : '0'));

    private static IEnumerable<SoundAgent> Voices(string group) => Root.Sound!.GetSoundGroup(group)!.SoundAgents;

    /// <summary>
    /// One clip name for each voice now playing, copied into an array, so the result is a snapshot
    /// of this frame. The same clip on two voices appears twice.
    /// </summary>
    private static string[] Playing(string group)
        => Voices(group).Where(v => v.IsPlaying).Select(v => v.Helper.AudioSource.clip!.name).ToArray();

    [Fact]
    public void The_music_loops_and_a_clear_plays_its_sound_and_a_vibration_group()
    {
        // Piece 1 covers a single cell. Dropped into the gap at row 3, column 5, it completes 7 +
        // 7 + 1 = 15 cells, so one row and one column clear together and nothing is left on the
        // board.
        m_Game.Start(() => GamePlayer.SaveGame(s_CrossBoard, "1,9,5", 0, 0));
        m_Game.Step(5);
        Assert.Equal(["music"], Playing("Music"));
        Assert.True(Voices("Music").Single().Loop);
        Assert.Equal("Master/Music", Voices("Music").Single().Helper.AudioMixerGroup!.Path);
        int calls = Haptics.CallCount;
        // The pick-up is shorter than the drag: watch each frame of it.
        var heard = new HashSet<string>();
        Vector2 from = m_Game.PiecePoint(1), to = m_Game.CellPoint(3, 5);
        Input.State.MousePosition = from;
        Input.State.PressMouse(0);
        // Five frames, at 0, 1/4, 1/2, 3/4 and all of the way. The set holds a clip once however
        // many frames it lasts, so the equality below also shows that no other effect sounded
        // during the drag.
        for (int i = 0; i <= 4; i++)
        {
            Input.State.MousePosition = Vector2.Lerp(from, to, i / 4f);
            m_Game.Step();
            heard.UnionWith(Playing("SFX"));
        }
        Assert.Equal(["pickup"], heard);
        Assert.Equal(0, Haptics.CallCount - calls);
        Input.State.ReleaseMouse(0);
        m_Game.Step(2);
        Assert.Equal(new string('0', 64), m_Game.Board); // both lines cleared
        // A drop that clears plays the clear sound instead of the placement sound, not both.
        Assert.Contains("clear", Playing("SFX"));
        Assert.DoesNotContain("place", Playing("SFX"));
        m_Game.Step(30);
        // Two lines at once: the three-step group.
        Assert.Equal(3, Haptics.Calls.Skip(calls).Count(c => c.Kind == "Constant"));
        m_Game.Step(60 * 9);
        Assert.Equal(["music"], Playing("Music"));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_placement_without_a_clear_plays_its_sound_and_the_last_one_the_game_over()
    {
        // Two gaps in each row and column, none beside another below it: the square fits nowhere.
        string board = string.Concat(Enumerable.Range(0, 64).Select(b => b % 8 == b / 8 || b % 8 == (b / 8 + 1) % 8 ? '0' : '5'));
        // Piece 1 at row 0, column 0 leaves row 0 its gap in column 1 and column 0 its gap in row
        // 7, so no line clears. Only piece 9, the square, remains to be placed, since 0 marks an
        // empty slot, and that ends the game.
        m_Game.Start(() => GamePlayer.SaveGame(board, "1,9,0", 0, 0));
        m_Game.Step(2);
        int calls = Haptics.CallCount;
        m_Game.Drag(1, 0, 0);
        Assert.Equal("over", m_Game.State);
        m_Game.Step(2);
        string[] playing = Playing("SFX");
        Assert.Contains("place", playing);
        Assert.Contains("gameover", playing);
        Assert.DoesNotContain("clear", playing);
        // Neither a plain placement nor the game over vibrates.
        Assert.Equal(calls, Haptics.CallCount);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_pause_dialog_switches_sound_off_and_the_choice_is_kept_across_launches()
    {
        m_Game.Start();
        m_Game.PressKey(KeyCode.Escape);
        m_Game.Step(10);
        GameObject dialog = m_Game.Modal!;
        Transform button = GamePlayer.FindDeep(dialog.transform, "SoundButton")!;
        Assert.Equal("Sound: On", button.GetComponentInChildren<Text>()!.text);
        m_Game.Click(m_Game.ButtonPoint(dialog, "SoundButton"));
        m_Game.Step(2);
        Assert.Equal("Sound: Off", button.GetComponentInChildren<Text>()!.text);
        // The switch mutes the groups and also reaches the voice that is already playing the
        // music.
        Assert.True(Root.Sound!.GetSoundGroup("SFX")!.Mute);
        Assert.True(Voices("Music").Single().Mute);
        // The other language: the switch reads in it at once.
        m_Game.Click(m_Game.ButtonPoint(dialog, "LanguageButton"));
        m_Game.Step(2);
        Assert.Equal("声音：关", button.GetComponentInChildren<Text>()!.text);
        m_Game.Quit();

        var again = new GamePlayer(m_Data, seed: 3);
        try
        {
            again.Start();
            again.Step(3);
            Assert.True(Root.Sound!.GetSoundGroup("Music")!.Mute);
            Assert.True(Voices("Music").Single().Mute);
            Assert.Equal(0f, Voices("Music").Single().Helper.AudioSource.HeardGain);
            // Both choices were kept; the switch turns the sound back on.
            again.PressKey(KeyCode.Escape);
            again.Step(10);
            dialog = again.Modal!;
            // The dialog and button found earlier belong to the first run, so both are looked up
            // again.
            button = GamePlayer.FindDeep(dialog.transform, "SoundButton")!;
            Assert.Equal("声音：关", button.GetComponentInChildren<Text>()!.text);
            again.Click(again.ButtonPoint(dialog, "SoundButton"));
            again.Step(2);
            Assert.Equal("声音：开", button.GetComponentInChildren<Text>()!.text);
            Assert.False(Root.Sound!.GetSoundGroup("SFX")!.Mute);
            Assert.True(Voices("Music").Single().Helper.AudioSource.HeardGain > 0f);
            Assert.Empty(again.Errors);
        }
        finally { again.Dispose(); }
    }
}
