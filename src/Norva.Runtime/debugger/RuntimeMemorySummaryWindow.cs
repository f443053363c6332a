/*
 * Groups the loaded engine objects by type name and draws the count and total size of each group.
 * The button calls TakeSample, which rebuilds the record list and both totals and then sorts.
 * Drawing reuses that result until the next click, so the figures are as old as the time in the
 * header. A sample time of DateTime.MinValue means that none has been taken.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Profiler/Memory/Summary": on demand, every loaded engine object grouped by type, largest first.</summary>
public sealed class RuntimeMemorySummaryWindow : DebuggerWindowBase
{
    private readonly List<MemorySampleRecord> m_Records = new();
    private DateTime m_SampleTime = DateTime.MinValue;
    private int m_SampleCount;
    private long m_SampleSize;

    public IReadOnlyList<MemorySampleRecord> Records => m_Records;
    public int SampleCount => m_SampleCount;
    public long SampleSize => m_SampleSize;

    protected override void DrawWindowContent()
    {
        GUILayout.Label("<b>Runtime Memory Summary</b>");
        GUILayout.BeginVertical("box");
        if (GUILayout.Button("Take Sample")) TakeSample();
        if (m_SampleTime <= DateTime.MinValue)
            GUILayout.Label("<b>Please take sample first.</b>");
        else
        {
            GUILayout.Label(Txt.Format("<b>{0} Objects ({1}) obtained at {2}.</b>", m_SampleCount, GetByteSizeString(m_SampleSize),
                m_SampleTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
            Row("<b>Type</b>", "<b>Count</b>", "<b>Size</b>");
            foreach (MemorySampleRecord r in m_Records)
                Row(r.Name, r.Count.ToString(CultureInfo.InvariantCulture), GetByteSizeString(r.Size));
        }
        GUILayout.EndVertical();
    }

    private static void Row(string a, string b, string c) => DrawRow(a, b, 120, c, 120);

    /// <summary>Walks every loaded engine object, assets and inactive objects included.</summary>
    public void TakeSample()
    {
        // Old records go first, or the new counts would be added to them.
        m_Records.Clear();
        m_SampleTime = DateTime.Now;
        m_SampleCount = 0;
        m_SampleSize = 0;
        foreach (Engine.Object obj in Resources.FindObjectsOfTypeAll<Engine.Object>())
        {
            long size = Profiler.GetRuntimeMemorySizeLong(obj);
            // The runtime type's short name is the key, so types of the same name in different
            // namespaces share one record.
            string name = obj.GetType().Name;
            m_SampleCount++;
            m_SampleSize += size;
            MemorySampleRecord? record = null;
            // A linear search, so the work grows with the number of objects times the number of
            // distinct type names.
            foreach (MemorySampleRecord r in m_Records)
                if (string.Equals(r.Name, name, StringComparison.Ordinal)) { record = r; break; }
            // The new record is assigned while it is being added, so the two updates below change
            // the one in the list.
            if (record == null) m_Records.Add(record = new MemorySampleRecord(name));
            record.Count++;
            record.Size += size;
        }
        // Sorting waits until the walk is over, because sizes and counts keep growing during it.
        m_Records.Sort(CompareSampleRecords);
    }

    /// <summary>Larger size first, then fewer objects, then by name.</summary>
    public static int CompareSampleRecords(MemorySampleRecord a, MemorySampleRecord b)
    {
        int c = b.Size.CompareTo(a.Size);
        if (c != 0) return c;
        // Breaks a tie in size: of two types at 4096 bytes, the one with 2 objects comes before
        // the one with 8.
        c = a.Count.CompareTo(b.Count);
        return c != 0 ? c : string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
    }
}
