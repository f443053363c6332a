/*
 * Tests packing and unpacking with Zip inside a temporary folder that is made for the test object
 * and deleted by Dispose. Archives come either from Zip itself, read back by the unzip tool or the
 * platform's reader, or from the Archive helper, which can write entry names that Zip should
 * refuse. The main rule checked is that extraction is all or nothing: a refused or failed entry
 * gives false and leaves the output folder as it was.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public sealed class ZipTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test object its own folder, so tests that run at the same time do not
    /// touch each other's files.
    /// </summary>
    private readonly string m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-zip-" + Guid.NewGuid().ToString("N"));

    public ZipTests() => Directory.CreateDirectory(m_Root);

    public void Dispose() => Directory.Delete(m_Root, true);

    private string At(string relative) => System.IO.Path.Combine(m_Root, relative);

    /// <summary>A three-level tree with a file at every level.</summary>
    private string SourceTree()
    {
        string source = At("source");
        Directory.CreateDirectory(System.IO.Path.Combine(source, "a", "b"));
        File.WriteAllText(System.IO.Path.Combine(source, "top.txt"), "top");
        File.WriteAllText(System.IO.Path.Combine(source, "a", "middle.json"), "{\"level\":2}");
        // The fixed seed gives the same 5000 bytes on each run, and random bytes hardly compress,
        // so this covers binary content beside the short texts.
        var deep = new byte[5000];
        new Random(11).NextBytes(deep);
        File.WriteAllBytes(System.IO.Path.Combine(source, "a", "b", "deep.bin"), deep);
        return source;
    }

    /// <summary>
    /// Maps relative path to content, with forward slashes and ordinal order, so that two folders
    /// can be compared as wholes. Empty folders do not appear in it.
    /// </summary>
    private static SortedDictionary<string, byte[]> Files(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            files[System.IO.Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var output = new MemoryStream();
        // The zip directory is written when the archive is disposed, so ToArray has to come after
        // this block. The last argument keeps the memory stream open for it.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, true))
        {
            // In create mode only one entry can be open at a time, so each stream is closed before
            // the next entry starts. Names go in as given, including duplicates and "..".
            foreach ((string name, string text) in entries)
            {
                using Stream stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return output.ToArray();
    }

    /// <summary>Entry names as a standard reader sees them: the unzip tool when present.</summary>
    private static string[] ListedNames(string zipFile)
    {
        try
        {
            using Process unzip = Process.Start(new ProcessStartInfo("unzip", new[] { "-Z1", zipFile }) { RedirectStandardOutput = true })!;
            // The output is read to its end before waiting. Waiting first could hang both
            // processes once the pipe is full.
            string listing = unzip.StandardOutput.ReadToEnd();
            unzip.WaitForExit();
            Assert.Equal(0, unzip.ExitCode);
            return listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            using ZipArchive archive = ZipFile.OpenRead(zipFile);
            // Process.Start throws Win32Exception when the tool is not installed, and the
            // platform's reader then supplies the names, sorted in the same way.
            return archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal).ToArray();
        }
    }

    [Fact]
    public void A_folder_tree_is_archived_under_relative_names_and_extracts_back_identical()
    {
        string source = SourceTree();
        string zipFile = At("tree.zip");

        long size = Zip.CompressToZipFile(source, zipFile);

        // The return value is the size of the finished archive on disk, not that of the source.
        Assert.Equal(new FileInfo(zipFile).Length, size);
        // Names start below the source folder and use forward slashes. Folders get no entries of
        // their own.
        Assert.Equal(new[] { "a/b/deep.bin", "a/middle.json", "top.txt" }, ListedNames(zipFile));
        Assert.True(Zip.UnCompressZipFile(zipFile, At("out")));
        Assert.Equal(Files(source), Files(At("out")));
    }

    [Fact]
    public void The_unzip_tool_extracts_our_archive_identical()
    {
        string source = SourceTree();
        string zipFile = At("tree.zip");
        Zip.CompressToZipFile(source, zipFile);
        try
        {
            using Process unzip = Process.Start(new ProcessStartInfo("unzip", new[] { "-q", zipFile, "-d", At("tool") }))!;
            unzip.WaitForExit();
            Assert.Equal(0, unzip.ExitCode);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without the tool, the platform's own extractor takes its place, so the archive is
            // still read by something other than Zip.
            ZipFile.ExtractToDirectory(zipFile, At("tool"));
        }
        Assert.Equal(Files(source), Files(At("tool")));
    }

    [Fact]
    public void A_single_file_is_archived_under_its_own_name()
    {
        string source = At("one.txt");
        File.WriteAllText(source, "alone");
        string zipFile = At("one.zip");

        Zip.CompressToZipFile(source, zipFile);

        Assert.Equal(new[] { "one.txt" }, ListedNames(zipFile));
        // Extracts from bytes, where the folder test extracts from a file, so both ways in are
        // covered by a round trip.
        Assert.True(Zip.UnCompressZipBytes(File.ReadAllBytes(zipFile), At("out")));
        Assert.Equal("alone", File.ReadAllText(At("out/one.txt")));
    }

    [Fact]
    public void A_missing_source_fails_without_leaving_an_archive()
    {
        Assert.Throws<FileNotFoundException>(() => Zip.CompressToZipFile(At("nothing"), At("none.zip")));
        Assert.False(File.Exists(At("none.zip")));
    }

    /// <summary>
    /// The names climb with "..", use backslashes, start at a root or name a drive, and must be
    /// refused on whichever system the test runs. "sub/../../escaped.txt" goes down one level and
    /// up two, which ends one level above the output folder.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("..\\escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("\\escaped.txt")]
    [InlineData("C:/escaped.txt")]
    [InlineData("c:escaped.txt")]
    public void An_entry_that_would_land_outside_is_refused_and_nothing_is_written(string badName)
    {
        // The bad entry stands between two good ones, so the test also shows that first.txt is not
        // left behind.
        byte[] archive = Archive(("first.txt", "1"), (badName, "bad"), ("last.txt", "3"));
        string output = At("out");

        Assert.False(Zip.UnCompressZipBytes(archive, output));

        Assert.False(File.Exists(At("escaped.txt")));
        // The file could already be there for some other reason, so only one with the content
        // "bad" counts as written by this test.
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "bad");
        // Both outcomes are accepted: no output folder, or an empty one.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any());
    }

    [Fact]
    public void A_refused_entry_in_a_zip_file_gives_false_too()
    {
        string zipFile = At("bad.zip");
        File.WriteAllBytes(zipFile, Archive(("../escaped.txt", "bad")));

        Assert.False(Zip.UnCompressZipFile(zipFile, At("out")));
        Assert.False(File.Exists(At("escaped.txt")));
    }

    [Fact]
    public void Files_in_folders_without_their_own_entries_are_extracted_into_new_folders()
    {
        // No entry exists for x or x/y, so those folders must be made from the file's path. The
        // trailing slash marks "dir/" as a folder, which has to appear even though it is empty.
        byte[] archive = Archive(("x/y/z.txt", "deep"), ("dir/", ""));

        Assert.True(Zip.UnCompressZipBytes(archive, At("out")));

        Assert.Equal("deep", File.ReadAllText(At("out/x/y/z.txt")));
        Assert.True(Directory.Exists(At("out/dir")));
    }

    [Fact]
    public void Existing_files_are_overwritten()
    {
        Directory.CreateDirectory(At("out"));
        // The old text is longer on purpose: writing over it without cutting it off would leave
        // "new and longer".
        File.WriteAllText(At("out/a.txt"), "old and longer");

        Assert.True(Zip.UnCompressZipBytes(Archive(("a.txt", "new")), At("out")));

        Assert.Equal("new", File.ReadAllText(At("out/a.txt")));
    }

    [Fact]
    public void An_entry_that_cannot_be_written_stops_the_extraction_with_false()
    {
        // A folder sits where the file "taken" should go, which makes that entry impossible to
        // write.
        Directory.CreateDirectory(At("out/taken"));

        Assert.False(Zip.UnCompressZipBytes(Archive(("taken", "x"), ("after.txt", "y")), At("out")));

        Assert.False(File.Exists(At("out/after.txt")));
    }

    /// <summary>Nothing but what was there before: no extracted file, no temporary folder. Links are listed, not followed.</summary>
    private static void AssertOutputHolds(string output, params string[] relative)
    {
        var found = new List<string>();
        void Walk(string folder)
        {
            foreach (string path in Directory.EnumerateFileSystemEntries(folder))
            {
                found.Add(System.IO.Path.GetRelativePath(output, path));
                // Directory.Exists is also true for a link to a folder, so the link target is
                // checked to keep the walk inside the output folder.
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
                    Walk(path);
            }
        }
        if (Directory.Exists(output))
            Walk(output);
        // Both sides are sorted, so callers may name the expected paths in any order.
        Assert.Equal(relative.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failure_after_good_entries_leaves_the_output_as_it_was()
    {
        Directory.CreateDirectory(At("out/taken"));
        File.WriteAllText(At("out/keep.txt"), "old");

        // keep.txt and sub/good.txt come before the entry that fails. Still, the old content has
        // to remain and no sub folder may appear, so writing entries straight to their places
        // would not pass.
        Assert.False(Zip.UnCompressZipBytes(Archive(("keep.txt", "new"), ("sub/good.txt", "g"), ("taken", "x")), At("out")));

        AssertOutputHolds(At("out"), "keep.txt", "taken");
        Assert.Equal("old", File.ReadAllText(At("out/keep.txt")));
        // An output folder made for the extraction goes again.
        Assert.False(Zip.UnCompressZipBytes(Archive(("a.txt", "1"), ("../b.txt", "2")), At("fresh")));
        // Here a.txt would have to be a file and a folder at once, a clash that shows only when
        // the entries are taken together.
        Assert.False(Zip.UnCompressZipBytes(Archive(("a.txt", "1"), ("a.txt/b.txt", "2")), At("fresh")));
        Assert.False(Directory.Exists(At("fresh")));
    }

    /// <summary>
    /// The pairs are compared by where they land and not by their text: "dir//a.txt" and
    /// "dir/a.txt" are one path, and so are "x/./a.txt" and "x/a.txt". A folder and a file of the
    /// same name clash as well.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("dir/a.txt", "dir//a.txt")]
    [InlineData("dir/", "dir")]
    [InlineData("x/a.txt", "x/./a.txt")]
    public void A_name_given_twice_is_refused(string first, string second)
    {
        Assert.False(Zip.UnCompressZipBytes(Archive((first, "1"), (second, "2")), At("out")));
        Assert.False(Directory.Exists(At("out")));
    }

    [Fact]
    public void Nothing_is_written_through_a_symbolic_link()
    {
        Directory.CreateDirectory(At("outside"));
        File.WriteAllText(At("outside/target.txt"), "untouched");
        Directory.CreateDirectory(At("out"));
        Directory.CreateSymbolicLink(At("out/linked"), At("outside"));
        File.CreateSymbolicLink(At("out/file.txt"), At("outside/target.txt"));

        // Covers a new file below a linked folder, the linked folder itself, a link to a file, and
        // an existing file reached through the linked folder. The name is passed as the message,
        // so a failure tells which case it was.
        foreach (string name in new[] { "linked/new.txt", "linked/", "file.txt", "linked/target.txt" })
            Assert.False(Zip.UnCompressZipBytes(Archive((name, "written")), At("out")), name);

        Assert.Equal(["target.txt"], Directory.GetFiles(At("outside")).Select(System.IO.Path.GetFileName));
        Assert.Equal("untouched", File.ReadAllText(At("outside/target.txt")));
        // The two links must still be there too: replacing a link with a real file would count as
        // a change of the output.
        AssertOutputHolds(At("out"), "file.txt", "linked");
    }

    [Fact]
    public void Entries_over_the_size_limits_are_refused_and_the_limits_are_settings()
    {
        string big = new string('z', 3000);
        // The limits are static settings, so they are saved here and put back in the finally
        // block. Otherwise a failed assertion would leave the small limits for later tests.
        long savedEntry = Zip.MaxEntryBytes, savedTotal = Zip.MaxTotalBytes;
        try
        {
            Zip.MaxEntryBytes = 2000;
            Zip.MaxTotalBytes = 5000;
            // 3000 characters are over the limit of 2000 for one entry, so small.txt is not kept
            // either.
            Assert.False(Zip.UnCompressZipBytes(Archive(("small.txt", "s"), ("big.txt", big)), At("out")));
            // Each entry of 1900 is within its own limit, but together they make 5700, which is
            // over the total of 5000.
            Assert.False(Zip.UnCompressZipBytes(Archive(("a", big[..1900]), ("b", big[..1900]), ("c", big[..1900])), At("out")));
            Assert.False(Directory.Exists(At("out")));
            // Exactly 2000 is still allowed, so the limit is inclusive. The total of 4000 is below
            // 5000.
            Assert.True(Zip.UnCompressZipBytes(Archive(("a", big[..2000]), ("b", big[..2000])), At("out")));
            // The setter itself refuses zero, so a bad limit fails where it is set and not at the
            // next extraction.
            Assert.Throws<ArgumentOutOfRangeException>(() => Zip.MaxEntryBytes = 0);
        }
        finally
        {
            Zip.MaxEntryBytes = savedEntry;
            Zip.MaxTotalBytes = savedTotal;
        }
    }

    [Fact]
    public void Bad_arguments_and_unreadable_archives()
    {
        // Missing bytes, an empty output path, an empty or missing zip file and a file that is no
        // archive all end in false, so callers of these forms need no exception handling for them.
        Assert.False(Zip.UnCompressZipBytes(null, At("out")));
        Assert.False(Zip.UnCompressZipBytes(Archive(("a", "b")), ""));
        Assert.False(Zip.UnCompressZipFile("", At("out")));
        Assert.False(Zip.UnCompressZipFile(At("missing.zip"), At("out")));
        File.WriteAllText(At("not.zip"), "plain text, not an archive");
        Assert.False(Zip.UnCompressZipFile(At("not.zip"), At("out")));
        // From bytes, a damaged archive is the caller's to handle.
        Assert.Throws<InvalidDataException>(() => Zip.UnCompressZipBytes(Encoding.UTF8.GetBytes("not an archive"), At("out")));
    }
}
