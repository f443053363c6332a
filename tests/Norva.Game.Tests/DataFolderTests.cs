/*
 * Checks how the data folder is chosen, prepared and locked. Resolve picks a path from the option,
 * the environment and the home folder without needing any of them to exist; Prepare and Lock then
 * work on real folders below a TempFolder. Failures arrive as DataFolderException, whose IsUsage
 * tells a wrong setting from a folder that cannot be used.
 */
namespace Norva.Game.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// Answers the variable lookup from a dictionary, so the machine's own environment cannot sway
    /// a case; a null value reads as an unset variable.
    /// </summary>
    private static string Resolve(string? option, string? variable, string? xdg, string? home)
    {
        var environment = new Dictionary<string, string?> { [DataFolder.Variable] = variable, ["XDG_DATA_HOME"] = xdg };
        return DataFolder.Resolve(option, "Game", name => environment.GetValueOrDefault(name), home);
    }

    /// <summary>
    /// The option and the variable are used as they stand, while the xdg folder gains Norva/Game
    /// and the home folder .local/share/Norva/Game. A relative or empty xdg value is passed over,
    /// not refused: "relative/xdg" with "/home/u" gives the home path.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/var/v", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/var/v", "/xdg", "/home/u", "/var/v")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/Norva/Game")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/Norva/Game")]
    [InlineData(null, null, "", "/home/u", "/home/u/.local/share/Norva/Game")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/Norva/Game")]
    public void The_option_wins_then_the_variable_then_an_absolute_xdg_folder_then_the_home_folder(
        string? option, string? variable, string? xdg, string? home, string expected)
        => Assert.Equal(expected, Resolve(option, variable, xdg, home));

    [Fact]
    public void A_relative_variable_is_made_absolute_against_the_working_folder()
        => Assert.Equal(Path.GetFullPath("rel/data"), Resolve(null, "rel/data", null, "/home/u"));

    /// <summary>
    /// A blank variable is refused even though the home folder beside it would do, so a botched
    /// setting does not silently send data elsewhere.
    /// </summary>
    [Theory]
    [InlineData("", "/home/u")]
    [InlineData("  ", "/home/u")]
    [InlineData(null, null)]
    [InlineData(null, "")]
    [InlineData(null, "relative/home")]
    public void A_blank_variable_or_no_home_folder_is_refused_as_a_usage_error(string? variable, string? home)
    {
        var e = Assert.Throws<DataFolderException>(() => Resolve(null, variable, null, home));
        Assert.True(e.IsUsage);
        // The message has to name what the user can change: the variable if it was set, otherwise
        // the option.
        Assert.Contains(variable != null ? DataFolder.Variable : "--data", e.Message);
    }

    [Fact]
    public void Preparing_creates_the_folders_and_leaves_no_probe_behind()
    {
        string data = Path.Combine(m_Temp.Root, "data");
        DataFolder.Prepare(data, [Path.Combine(data, "Fragments")], [Path.Combine(data, "prefs.json")]);
        Assert.True(Directory.Exists(Path.Combine(data, "Fragments")));
        // Fragments as the only entry shows that prefs.json, passed as a file path, is checked but
        // not created.
        Assert.Equal([Path.Combine(data, "Fragments")], Directory.GetFileSystemEntries(data));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "Fragments")));
    }

    [Theory]
    [InlineData("data", "is a file")]
    [InlineData("data/Fragments", "is a file")]
    [InlineData("parent", "cannot be written")]
    [InlineData("data/prefs.json/", "is a folder")]
    public void Something_in_the_way_makes_the_folder_unusable(string inTheWay, string why)
    {
        // For "parent" the data folder lies below a plain file, so it cannot be created at all; in
        // the other rows the obstacle is the data folder itself or something in it.
        string data = inTheWay == "parent" ? Path.Combine(m_Temp.Root, "parent", "data") : Path.Combine(m_Temp.Root, "data");
        if (inTheWay.EndsWith('/'))
            Directory.CreateDirectory(Path.Combine(m_Temp.Root, inTheWay));
        else
            m_Temp.File(inTheWay);

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(data, [Path.Combine(data, "Fragments")], [Path.Combine(data, "prefs.json")]));
        Assert.False(e.IsUsage);
        Assert.Contains(why, e.Message);
        Assert.Contains(data, e.Message);
    }

    [Fact]
    public void A_second_lock_on_one_folder_is_refused_until_the_first_is_let_go()
    {
        FileStream first = DataFolder.Lock(m_Temp.Root);
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Lock(m_Temp.Root));
        Assert.Contains("another copy", e.Message);
        first.Dispose();
        // Throws if disposing the first stream did not free the lock; this one is closed at once,
        // before the folder is deleted.
        DataFolder.Lock(m_Temp.Root).Dispose();
    }
}
