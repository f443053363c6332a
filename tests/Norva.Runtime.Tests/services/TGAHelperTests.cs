/*
 * Checks the recording side of TGAHelper without a running world: an event lands in RecordedEvents
 * and as one JSON line in a file in the data folder. TempDataFolder provides that folder, and the
 * constructor replaces Timer.UtcNow with a fixed time so that timestamps can be compared. The
 * clock and the size limit are static, so a test that changes them must put them back.
 */
using System.Text.Json;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Services;

public sealed class TGAHelperTests : IDisposable
{
    private readonly TempDataFolder m_Data = new();
    private readonly TGAHelper m_Helper = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock before the
    /// constructor replaces it.
    /// </summary>
    private readonly Func<DateTime> m_Clock = Timer.UtcNow;

    public TGAHelperTests() => Timer.UtcNow = () => new DateTime(2026, 12, 31, 4, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        Timer.UtcNow = m_Clock;
        m_Data.Dispose();
    }

    private string RecordFile => System.IO.Path.Combine(m_Data.Data, TGAHelper.RecordFileName);

    [Fact]
    public void An_event_is_recorded_with_a_copy_of_its_present_values()
    {
        var properties = new Dictionary<string, object?> { ["hotfix_step"] = "check_version_files", ["retry"] = 2, ["gone"] = null };

        m_Helper.Track("hotfix_launcher", properties);
        // Changes the caller's map after the call; the recorded event must still hold the old
        // value.
        properties["hotfix_step"] = "changed later";

        TrackedEvent tracked = Assert.Single(m_Helper.RecordedEvents);
        Assert.Equal("hotfix_launcher", tracked.EventName);
        Assert.Equal(new DateTime(2026, 12, 31, 4, 0, 0, DateTimeKind.Utc), tracked.Time);
        Assert.Equal(new Dictionary<string, object?> { ["hotfix_step"] = "check_version_files", ["retry"] = 2 }, tracked.Properties);
        // The null entry is left out of the recorded copy, while the caller's map keeps its three
        // entries.
        Assert.Equal(3, properties.Count);
    }

    [Fact]
    public void Events_are_appended_to_the_data_folder_as_json_lines()
    {
        m_Helper.Track("rating_show", null);
        m_Helper.Track("rating_click", new Dictionary<string, object?> { ["star_number"] = 4 });

        string[] lines = File.ReadAllLines(RecordFile);
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("rating_show", first.RootElement.GetProperty("event").GetString());
        // An event without properties is written as a JSON null, not as an empty object, and the
        // list keeps null as well.
        Assert.Equal(JsonValueKind.Null, first.RootElement.GetProperty("properties").ValueKind);
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal(4, second.RootElement.GetProperty("properties").GetProperty("star_number").GetInt32());
        Assert.Null(Assert.Single(m_Helper.RecordedEvents, e => e.EventName == "rating_show").Properties);
    }

    /// <summary>
    /// Null name, empty name, and a valid name with one empty key among its properties. The last
    /// case drops the whole event, not just the bad key.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, object?>?> Dropped => new()
    {
        { null, null },
        { "", new Dictionary<string, object?> { ["a"] = 1 } },
        { "feedback_show", new Dictionary<string, object?> { ["feedback_location"] = "menu", [""] = 1 } },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void An_empty_name_or_an_empty_key_sends_nothing(string? eventName, Dictionary<string, object?>? properties)
    {
        m_Helper.Track(eventName, properties);

        Assert.Empty(m_Helper.RecordedEvents);
        Assert.False(File.Exists(RecordFile));
    }

    /// <summary>
    /// A value whose conversion to text throws, which makes writing the record fail.
    /// </summary>
    private sealed class Unwritable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void A_value_the_recorder_cannot_write_still_reaches_the_list_and_the_caller_goes_on()
    {
        m_Helper.Track("odd", new Dictionary<string, object?> { ["value"] = new Unwritable() });

        Assert.Single(m_Helper.RecordedEvents);
        // Accepts a missing file as well as an empty one, since the file may be opened before the
        // value fails. What must not happen is a half-written line.
        Assert.False(File.Exists(RecordFile) && File.ReadAllText(RecordFile).Length > 0);
    }

    [Fact]
    public void A_large_record_moves_aside_once_so_the_folder_keeps_the_newest_events_and_one_older_file()
    {
        long limit = TGASdkStandIn.MaxRecordBytes;
        // The limit is static and shared with other tests, so the finally block restores it even
        // if a Track call throws.
        TGASdkStandIn.MaxRecordBytes = 300;
        try
        {
            for (int i = 0; i < 12; i++)
                m_Helper.Track("event_" + i, new Dictionary<string, object?> { ["n"] = i });
        }
        finally
        {
            TGASdkStandIn.MaxRecordBytes = limit;
        }

        string older = System.IO.Path.Combine(m_Data.Data, TGASdkStandIn.OlderRecordFileName);
        // The file may pass the limit by the event that was written last; 120 bytes are allowed
        // for that one line.
        Assert.True(new FileInfo(RecordFile).Length <= 300 + 120);
        Assert.True(File.Exists(older));
        Assert.Contains("event_11", File.ReadAllLines(RecordFile)[^1]);
        // Two files may match, the current record and one older file, however often the twelve
        // events caused a move.
        Assert.Equal(1, Directory.GetFiles(m_Data.Data, "analytics*").Length - 1);
    }

    [Fact]
    public void An_event_over_the_size_cap_is_neither_kept_nor_written_and_the_next_one_is()
    {
        // The blob alone has as many characters as the cap allows bytes, so with its name and the
        // JSON around it the event is over the cap.
        m_Helper.Track("huge", new Dictionary<string, object?> { ["blob"] = new string('x', TGASdkStandIn.MaxEventBytes) });
        m_Helper.Track("small", new Dictionary<string, object?> { ["n"] = 1 });

        Assert.Equal("small", Assert.Single(m_Helper.RecordedEvents).EventName);
        string[] lines = File.ReadAllLines(RecordFile);
        Assert.Contains("small", Assert.Single(lines));
        // Together with the single line above, the small size shows that no part of the huge event
        // was left in the file.
        Assert.True(new FileInfo(RecordFile).Length < 1024);
    }
}
