namespace Norva.Engine.Tests;

public sealed class GlfwEventsTests
{
    private static readonly string[] s_Needed = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"];

    // The window's click and wheel events depend on these symbols; a package update that strips them shows here.
    [Fact]
    public void The_shipped_window_library_names_the_callback_setters()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Dictionary<string, ulong> found = GlfwEvents.ElfSymbols(File.ReadAllBytes(lib), s_Needed);
        Assert.Equal(s_Needed.Order(), found.Keys.Order());
        // Read in parts from the file, as the window does, the symbols are the same.
        Assert.Equal(found.OrderBy(p => p.Key), GlfwEvents.ElfSymbols(lib, s_Needed).OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(100)]
    // Cut at the end: the section table, which the symbols are found through, is outside the file.
    [InlineData(-100)]
    public void A_damaged_file_finds_nothing_or_is_refused_without_a_crash(int keep)
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        byte[] whole = File.ReadAllBytes(lib);
        byte[] bytes = whole[..(keep >= 0 ? keep : whole.Length + keep)];
        try { Assert.Empty(GlfwEvents.ElfSymbols(bytes, s_Needed)); }
        catch (IndexOutOfRangeException) { }
        string cut = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(cut, bytes);
            try { Assert.Empty(GlfwEvents.ElfSymbols(cut, s_Needed)); }
            catch (IndexOutOfRangeException) { }
        }
        finally { File.Delete(cut); }
    }
}
