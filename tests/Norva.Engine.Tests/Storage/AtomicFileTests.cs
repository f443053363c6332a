/*
 * Checks that AtomicFile replaces a file completely or leaves the old one as it was. Writes go to
 * a temporary file beside the target, whose name TempPathOf gives, and a move then puts it in
 * place; the tests break in at each of these stages and look at both files. They work on real
 * files in a folder made for each test and deleted afterwards.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("norva-atomic-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Within this class the name File means this helper, which is why the framework's class is
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name) => System.IO.Path.Combine(m_Folder, name);

    [Fact]
    public void A_write_replaces_the_file_whole_creates_its_folder_and_leaves_no_temporary_file()
    {
        string path = File("sub/deeper/a.json");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "新的 text");
        Assert.Equal("新的 text", System.IO.File.ReadAllText(path));
        // No byte-order mark: version files and saves are read by byte-exact readers.
        Assert.Equal(0xE6, System.IO.File.ReadAllBytes(path)[0]);
        Assert.Equal(new[] { "a.json" }, Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!).Select(System.IO.Path.GetFileName));
    }

    public static TheoryData<string> Failures => new() { "while writing", "at the move" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_write_that_fails_keeps_the_old_file_and_removes_its_temporary_file(string when)
    {
        string path = File("save.dat");
        AtomicFile.WriteAllText(path, "the old save");
        // Bytes are already written when the exception comes, so there is a partial temporary file
        // to clean up.
        Action<Stream> write = s =>
        {
            s.Write("half of the new"u8);
            if (when == "while writing")
                throw new IOException("disk full");
        };
        // Checks that the temporary file is complete on disk before the move, then fails. In the
        // other case null is passed, and the write throws before any move is due.
        Action<string, string>? move = when == "at the move" ? (temp, _) =>
        {
            Assert.Equal("half of the new", System.IO.File.ReadAllText(temp));
            throw new IOException("killed during the move");
        } : null;

        Assert.Throws<IOException>(() => AtomicFile.Write(path, write, move));

        Assert.Equal("the old save", System.IO.File.ReadAllText(path));
        Assert.False(System.IO.File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void A_copy_replaces_the_destination_and_a_leftover_of_a_cut_write_is_removed()
    {
        string source = File("from.txt"), destination = File("to.txt");
        System.IO.File.WriteAllText(source, "release 2");
        System.IO.File.WriteAllText(destination, "release 1");
        // Plants the remains of an earlier cut write, which must neither block the copy nor end up
        // in the result.
        System.IO.File.WriteAllText(AtomicFile.TempPathOf(destination), "rel");

        AtomicFile.Copy(source, destination);

        Assert.Equal("release 2", System.IO.File.ReadAllText(destination));
        // Planted again because the copy has used up the first one; RemoveLeftover returns true
        // when it had something to delete.
        System.IO.File.WriteAllText(AtomicFile.TempPathOf(destination), "rel");
        Assert.True(AtomicFile.RemoveLeftover(destination));
        Assert.False(System.IO.File.Exists(AtomicFile.TempPathOf(destination)));
    }
    // Two writers of one file: the one that finds the temporary file taken fails, and must not delete the
    // other's temporary file (which would make the other's move fail and lose its bytes too).
    [Fact]
    public void A_write_that_finds_another_write_under_way_fails_without_spoiling_it()
    {
        string path = File("b.json");
        AtomicFile.WriteAllText(path, "old");
        string temp = AtomicFile.TempPathOf(path);
        // FileShare.None keeps the file locked, as a writer in mid-write would.
        using (var other = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "second"));
            Assert.True(System.IO.File.Exists(temp));
            other.Write("first"u8);
        }
        // Plays the end of the first writer by hand; the move works only if its temporary file
        // survived the failed second write.
        System.IO.File.Move(temp, path, overwrite: true);
        Assert.Equal("first", System.IO.File.ReadAllText(path));
    }
}
