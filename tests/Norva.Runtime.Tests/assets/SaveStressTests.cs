/*
 * Saves ten sections a thousand times while a second thread keeps opening the same files, to show
 * that a reader never meets a half-written one. The main thread fills, saves and times; the reader
 * decodes random sections and notes every failure in a shared list. Beside each save the same
 * section is encoded alone and written plainly, so the report can set the cost of a save against
 * both. After the reader has ended, a fresh manager loads the files and must find the last cycle's
 * values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Norva.Runtime.Tests.Assets;

public sealed class SaveStressTests(ITestOutputHelper output) : DataFolderTest
{
    /// <summary>
    /// Items is also what the reader expects: all 100 are set before a section's first save, so
    /// each complete file holds exactly 100.
    /// </summary>
    private const int Cycles = 1000, Sections = 10, Items = 100;

    [Fact]
    [Trait("Category", "Stress")]
    public void Every_file_a_reader_sees_during_repeated_saves_decodes_whole()
    {
        var store = new FileFragmentManager();
        string plainFolder = Directory.CreateDirectory(System.IO.Path.Combine(DataPath, "plain")).FullName;
        using var stop = new CancellationTokenSource();
        int reads = 0;
        var failures = new List<string>();
        // A background thread, so a failure on the main thread that skips the Join cannot keep the
        // test process alive.
        var reader = new Thread(() =>
        {
            // The fixed seed repeats the order of sections; how the reads fall between the saves
            // still varies from run to run.
            var random = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                string path = System.IO.Path.Combine(FragmentFolder, "Section" + random.Next(Sections) + ".dat");
                // A section has no file until its first save. One that disappears between this
                // check and the read is passed over by the FileNotFoundException handler; any
                // other exception counts as a failure.
                if (!File.Exists(path))
                    continue;
                try
                {
                    using JsonDocument json = JsonDocument.Parse(StoredFormat.Open(File.ReadAllText(path)));
                    int count = json.RootElement.EnumerateObject().Count();
                    if (count != Items)
                        lock (failures) failures.Add(path + ": " + count + " items");
                    Interlocked.Increment(ref reads);
                }
                catch (FileNotFoundException)
                {
                }
                catch (Exception e)
                {
                    lock (failures) failures.Add(path + ": " + e.GetType().Name + " " + e.Message);
                }
            }
        }) { IsBackground = true };
        reader.Start();

        var save = new Stopwatch();
        var plain = new Stopwatch();
        var encode = new Stopwatch();
        using var encoded = new MemoryStream();
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            for (int s = 0; s < Sections; s++)
            {
                string section = "Section" + s.ToString(CultureInfo.InvariantCulture);
                // The cycle is part of each value, so every save has new content: item 5 holds 0-5
                // at first and 999-5 at the end.
                for (int i = 0; i < Items; i++)
                    store.SetString(section, "Item" + i.ToString(CultureInfo.InvariantCulture), cycle.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture));
                save.Start();
                store.Save(section);
                save.Stop();

                // Empties the reused stream; without this each section would be appended to the
                // ones before, and the plain write would grow.
                encoded.SetLength(0);
                encode.Start();
                store.ItemGroups[section].Serialize(encoded);
                encode.Stop();
                byte[] bytes = encoded.ToArray();
                plain.Start();
                File.WriteAllBytes(System.IO.Path.Combine(plainFolder, section + ".dat"), bytes);
                plain.Stop();
            }
        }
        // Cancel, then Join: after that the reader no longer touches the list or the counter, so
        // both are read below without a lock.
        stop.Cancel();
        reader.Join();

        // A double, so the averages and the division by 10000 saves keep their fractions.
        const double writes = Cycles * Sections;
        output.WriteLine(FormattableString.Invariant(
            $"{writes} section saves: {save.Elapsed.TotalMilliseconds / writes:F3} ms each (encode, temporary file, flush, move); of that, encoding alone: {encode.Elapsed.TotalMilliseconds / writes:F3} ms; plain write of the same bytes: {plain.Elapsed.TotalMilliseconds / writes:F3} ms each; {reads} reads decoded."));
        Assert.Empty(failures);
        // Without a single decoded read the empty failure list would prove nothing.
        Assert.True(reads > 0);
        var next = new FileFragmentManager();
        Assert.True(next.Load());
        Assert.Equal((Cycles - 1).ToString(CultureInfo.InvariantCulture) + "-5", next.GetString("Section3", "Item5"));
    }
}
