/*
 * Pins how the debugger manager registers, finds, selects, updates and shuts down windows
 * addressed by slash-separated paths. The tests register JournalWindow objects made by W, which
 * write to one list per test, so the entries and their order show which windows were called.
 * Registration itself writes an init entry, so tests about later calls clear the journal first.
 * The closing theory stands apart and checks how the window base class words byte sizes.
 */
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Debugger;

/// <summary>A window that writes what it is told into a shared journal.</summary>
internal sealed class JournalWindow(string name, List<string> journal) : IDebuggerWindow
{
    /// <summary>
    /// Stays null until Initialize runs, and then holds the very array that was passed in.
    /// </summary>
    public object[]? Args;
    public void Initialize(object[] args) { Args = args; journal.Add("init " + name); }
    public void Shutdown() => journal.Add("shutdown " + name);
    public void OnEnter() => journal.Add("enter " + name);
    public void OnLeave() => journal.Add("leave " + name);
    public void OnUpdate(float elapseSeconds, float realElapseSeconds) => journal.Add("update " + name);
    public void OnDraw(DebuggerComponent drawComponent, float offsetY) => journal.Add("draw " + name);
}

public sealed class DebuggerWindowRegistryTests : FrameworkTest
{
    private readonly List<string> m_Journal = new();
    private readonly DebuggerManager m_Manager = new();

    private JournalWindow W(string name) => new(name, m_Journal);

    /// <summary>
    /// A name at one level is either a window or a group. Registering "A/B" makes A a group, so a
    /// window "A" is then refused as already registered; in the reverse order A is a window and
    /// cannot also become a group, which gives the longer message. Null and empty paths share one
    /// message.
    /// </summary>
    [Theory]
    [InlineData("A/B", "A", "Debugger window has been registered.")]
    [InlineData("A", "A/B", "Debugger window has been registered, can not create debugger window group.")]
    [InlineData("A", "A", "Debugger window has been registered.")]
    [InlineData("A", "", "Path 无效。")]
    [InlineData("A", null, "Path 无效。")]
    public void A_second_registration_that_clashes_with_the_first_is_refused_with_its_message(string first, string? second, string message)
    {
        m_Manager.RegisterDebuggerWindow(first, W("first"));
        var e = Assert.Throws<NorvaException>(() => m_Manager.RegisterDebuggerWindow(second, W("second")));
        Assert.Equal(message, e.Message);
        // The journal holds only the first init, which shows that a refused window is not
        // initialized.
        Assert.Equal(["init first"], m_Journal);
    }

    [Fact]
    public void A_missing_window_is_refused_and_a_registered_one_is_initialized_with_its_arguments()
    {
        Assert.Equal("Debugger window 无效。", Assert.Throws<NorvaException>(() => m_Manager.RegisterDebuggerWindow("A", null)).Message);
        JournalWindow w = W("a");
        m_Manager.RegisterDebuggerWindow("A", w, 1, "two");
        Assert.Equal([1, "two"], w.Args);
    }

    /// <summary>
    /// The only slash in "A/" is its last character, so the whole text is one window name. "G/H/I"
    /// splits into G and "H/I", and group G splits the rest again into H and I. Lookup follows the
    /// same path, is case-sensitive, and answers null for an unknown or empty path where
    /// registration would throw.
    /// </summary>
    [Fact]
    public void Paths_split_at_the_first_slash_unless_it_is_the_last_character()
    {
        m_Manager.RegisterDebuggerWindow("A/", W("a-slash"));
        m_Manager.RegisterDebuggerWindow("G/H/I", W("i"));
        DebuggerWindowGroup root = m_Manager.DebuggerWindowRoot;
        Assert.Equal(["A/", "G"], root.GetDebuggerWindowNames()!);
        Assert.IsType<JournalWindow>(root.GetDebuggerWindow("A/"));
        Assert.IsType<DebuggerWindowGroup>(root.GetDebuggerWindow("G"));
        Assert.IsType<DebuggerWindowGroup>(root.GetDebuggerWindow("G/H"));
        Assert.Null(root.GetDebuggerWindow("G/Nothing"));
        Assert.Null(root.GetDebuggerWindow("g/H/I"));
        Assert.Null(root.GetDebuggerWindow(""));
    }

    [Fact]
    public void A_path_through_a_plain_window_finds_nothing_rather_than_failing()
    {
        m_Manager.RegisterDebuggerWindow("Console", W("console"));
        Assert.Null(m_Manager.GetDebuggerWindow("Console/Inner"));
        Assert.False(m_Manager.SelectDebuggerWindow("Console/Inner"));
    }

    [Fact]
    public void Selecting_a_path_selects_every_group_on_the_way_and_tells_no_window()
    {
        // Indexes follow registration order: Console is 0 and Information 1 in the root, System 0
        // and Other 1 in Information, Scene 0 and Time 1 in Other. Selecting
        // "Information/Other/Time" must therefore give index 1 at all three levels.
        m_Manager.RegisterDebuggerWindow("Console", W("console"));
        m_Manager.RegisterDebuggerWindow("Information/System", W("system"));
        m_Manager.RegisterDebuggerWindow("Information/Other/Scene", W("scene"));
        m_Manager.RegisterDebuggerWindow("Information/Other/Time", W("time"));
        m_Journal.Clear();
        Assert.True(m_Manager.SelectDebuggerWindow("Information/Other/Time"));
        DebuggerWindowGroup root = m_Manager.DebuggerWindowRoot;
        Assert.Equal(1, root.SelectedIndex);
        var info = (DebuggerWindowGroup)root.SelectedWindow!;
        Assert.Equal(1, info.SelectedIndex);
        Assert.Equal(1, ((DebuggerWindowGroup)info.SelectedWindow!).SelectedIndex);
        Assert.True(m_Manager.SelectDebuggerWindow("Console"));
        Assert.Equal(0, root.SelectedIndex);
        Assert.False(m_Manager.SelectDebuggerWindow("Information/Nothing"));
        // Still empty after two successful selections and a failed one: selecting moves indexes
        // but calls neither OnEnter nor OnLeave.
        Assert.Empty(m_Journal);
    }

    [Fact]
    public void Only_the_selected_window_of_each_selected_group_hears_updates_and_only_while_active()
    {
        m_Manager.RegisterDebuggerWindow("Console", W("console"));
        m_Manager.RegisterDebuggerWindow("Information/System", W("system"));
        m_Manager.RegisterDebuggerWindow("Information/Screen", W("screen"));
        m_Manager.SelectDebuggerWindow("Information/Screen");
        m_Journal.Clear();
        // ActiveWindow is still false, so this update reaches no window even though one is
        // selected.
        m_Manager.Update(0.1f, 0.1f);
        Assert.Empty(m_Journal);
        m_Manager.ActiveWindow = true;
        m_Manager.Update(0.1f, 0.1f);
        Assert.Equal(["update screen"], m_Journal);
        // An index out of range selects nothing, and nothing is called.
        m_Manager.DebuggerWindowRoot.SelectedIndex = 7;
        m_Manager.Update(0.1f, 0.1f);
        Assert.Null(m_Manager.DebuggerWindowRoot.SelectedWindow);
        // The journal was not cleared since the previous update, so a single entry proves that the
        // last one added nothing.
        Assert.Equal(["update screen"], m_Journal);
    }

    [Fact]
    public void Shutdown_turns_the_debugger_off_and_shuts_every_window_down_in_order()
    {
        m_Manager.RegisterDebuggerWindow("A", W("a"));
        m_Manager.RegisterDebuggerWindow("B/C", W("c"));
        // Kept so the last assertion can compare references: the same array must come back, not
        // merely equal names.
        string[]? names = m_Manager.DebuggerWindowRoot.GetDebuggerWindowNames();
        m_Manager.ActiveWindow = true;
        m_Journal.Clear();
        m_Manager.Shutdown();
        Assert.False(m_Manager.ActiveWindow);
        // The entry for c shows that shutdown passes through group B to the window inside it.
        Assert.Equal(["shutdown a", "shutdown c"], m_Journal);
        Assert.Equal(0, m_Manager.DebuggerWindowRoot.DebuggerWindowCount);
        // The names stay until the next registration.
        Assert.Same(names, m_Manager.DebuggerWindowRoot.GetDebuggerWindowNames());
    }

    /// <summary>
    /// Below 1024, negative values included, the number is shown in whole bytes; from there on it
    /// is divided by the unit and given two decimals, so 1536 / 1024 reads "1.50 KB". long.MaxValue
    /// is one byte short of 8 EB and rounds up to "8.00 EB".
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(-5L, "-5 B")]
    [InlineData(0L, "0 B")]
    [InlineData(1073741824L * 3, "3.00 GB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_sizes_read_in_the_first_unit_that_fits(long bytes, string text)
        => Assert.Equal(text, DebuggerWindowBase.GetByteSizeString(bytes));
}
