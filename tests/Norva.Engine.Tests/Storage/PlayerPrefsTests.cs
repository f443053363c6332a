/*
 * Checks what PlayerPrefs keeps between runs, using the real file in a temporary data folder. A
 * test sets values, saves or quits, calls NewRun so that the values in memory are dropped, and
 * then reads again, so whatever comes back has come from disk. The data path, the current world
 * and the console switch are shared static state, so the constructor sets up the first two and
 * Dispose clears up after each test.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Storage;

/// <summary>Each test is a fresh data folder; a new world stands for a new run of the program.</summary>
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-prefs-").FullName;

    public PlayerPrefsTests()
    {
        Application.Configure(new ApplicationSettings { PersistentDataPath = m_Data });
        World.CreateHeadless(0.1f);
    }

    /// <summary>
    /// The world goes before the folder, so that it does not outlive the files it may use. The
    /// console switch is put back because the damaged-file test turns it off for the whole process.
    /// </summary>
    public void Dispose()
    {
        if (World.HasCurrent) World.Current.Dispose();
        Debug.WriteToConsole = true;
        Directory.Delete(m_Data, recursive: true);
    }

    /// <summary>
    /// Sends no quit, so values that were not saved are lost here.
    /// </summary>
    private static void NewRun() => World.CreateHeadless(0.1f);

    [Fact]
    public void Saved_values_survive_a_new_run_and_unsaved_ones_do_not()
    {
        PlayerPrefs.SetString("name", "张三");
        PlayerPrefs.SetInt("level", -7);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.Save();
        PlayerPrefs.SetString("unsaved", "x");
        // Deleting is a change like any other: it comes after Save, so the new run still reads -7.
        PlayerPrefs.DeleteKey("level");

        NewRun();

        Assert.Equal("张三", PlayerPrefs.GetString("name"));
        Assert.Equal(-7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
    }

    [Fact]
    public void Quit_writes_what_was_set_so_far()
    {
        PlayerPrefs.SetInt("a", 1);
        World.Current.SendApplicationQuit();
        NewRun();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_their_default()
    {
        PlayerPrefs.SetInt("k", 5);
        // Setting a string under "k" replaces the number, so GetInt falls back to the given 9 and
        // not to the earlier 5.
        PlayerPrefs.SetString("k", "text");
        Assert.Equal(9, PlayerPrefs.GetInt("k", 9));
        Assert.Equal("text", PlayerPrefs.GetString("k"));
        Assert.Equal("", PlayerPrefs.GetString("absent"));
        Assert.Equal("d", PlayerPrefs.GetString("absent", "d"));
        Assert.Equal(float.NaN, PlayerPrefs.GetFloat("nan", float.NaN));
    }

    [Fact]
    public void DeleteAll_removes_every_key_once_saved()
    {
        PlayerPrefs.SetString("a", "1");
        PlayerPrefs.SetFloat("b", float.PositiveInfinity);
        PlayerPrefs.Save();
        PlayerPrefs.DeleteAll();
        // The first Save put both keys on disk, so the deletion has to be saved as well to outlast
        // the run.
        PlayerPrefs.Save();
        NewRun();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void The_file_is_replaced_whole_and_leaves_no_temporary_file()
    {
        PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
        PlayerPrefs.Save();
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
        NewRun();
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("inf"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        // The world already exists here, yet the damage is still noticed below: the file is read
        // at the first access, not when the world is made.
        File.WriteAllText(PlayerPrefs.FilePath, "{ not json");
        Debug.WriteToConsole = false;
        var errors = new List<string>();
        LogCallback listen = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Debug.LogMessageReceived += listen;
        // The log event is static, so the listener must come off even when the assertion fails.
        try
        {
            Assert.False(PlayerPrefs.HasKey("a"));
        }
        finally { Debug.LogMessageReceived -= listen; }
        Assert.Single(errors);
        Assert.Equal("{ not json", File.ReadAllText(PlayerPrefs.FilePath + ".bad"));
        PlayerPrefs.SetString("a", "b");
        PlayerPrefs.Save();
        // A later save writes a fresh main file and must leave the copy that was set aside
        // untouched.
        Assert.Equal("{ not json", File.ReadAllText(PlayerPrefs.FilePath + ".bad"));
    }
}
