/*
 * Takes a snapshot of the loaded engine objects of one type and draws it as a table. The button in
 * DrawWindowContent calls TakeObjectSample, which refills the sample list, adds up the sizes,
 * sorts, and then marks neighbours that match. HeaderText and the rows read those stored results
 * until the next snapshot, so drawing does not walk the objects again.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Profiler/Memory/..." of one engine object type: on demand, its loaded objects largest first, with likely
/// duplicates (same name, type and size as the one before) shown in yellow. A type this engine does not have
/// (null) finds nothing.</summary>
public sealed class ObjectMemoryWindow : DebuggerWindowBase
{
    /// <summary>Rows drawn at most, whatever the number of samples.</summary>
    public const int ShowSampleCount = 300;

    private readonly Type? m_Type;
    private readonly List<MemorySample> m_Samples = new();
    /// <summary>
    /// MinValue stands for "no sample taken yet" and makes the window show its prompt instead of a
    /// table.
    /// </summary>
    private DateTime m_SampleTime = DateTime.MinValue;
    private long m_SampleSize, m_DuplicateSampleSize;
    private int m_DuplicateSampleCount;

    public ObjectMemoryWindow(string typeName, Type? type)
    {
        // The name is required because it goes into each heading, while a null type is accepted
        // and gives an empty sample.
        TypeName = typeName ?? throw new ArgumentNullException(nameof(typeName));
        m_Type = type;
    }

    /// <summary>Over every engine object.</summary>
    public static ObjectMemoryWindow ForAll() => new("Object", typeof(Engine.Object));

    public static ObjectMemoryWindow For<T>() where T : Engine.Object => new(typeof(T).Name, typeof(T));

    public string TypeName { get; }
    public IReadOnlyList<MemorySample> Samples => m_Samples;
    public long SampleSize => m_SampleSize;
    public long DuplicateSampleSize => m_DuplicateSampleSize;
    public int DuplicateSampleCount => m_DuplicateSampleCount;

    protected override void DrawWindowContent()
    {
        GUILayout.Label(Txt.Format("<b>{0} Runtime Memory Information</b>", TypeName));
        GUILayout.BeginVertical("box");
        if (GUILayout.Button(Txt.Format("Take Sample for {0}", TypeName))) TakeObjectSample();
        // Checked after the button, so a sample taken by this click is already shown in the same
        // pass.
        if (m_SampleTime <= DateTime.MinValue)
            GUILayout.Label(Txt.Format("<b>Please take sample for {0} first.</b>", TypeName));
        else
        {
            GUILayout.Label(HeaderText());
            if (m_Samples.Count > 0)
            {
                Row(Txt.Format("<b>{0} Name</b>", TypeName), "<b>Type</b>", "<b>Size</b>");
                // Limits the drawing only: with 1000 samples 300 rows appear, while the header
                // still counts 1000. Since the list is sorted, the rows left out are the smallest.
                int shown = Math.Min(m_Samples.Count, ShowSampleCount);
                for (int i = 0; i < shown; i++)
                {
                    MemorySample s = m_Samples[i];
                    if (s.Highlight) Row(Yellow(s.Name), Yellow(s.Type), Yellow(GetByteSizeString(s.Size)));
                    else Row(s.Name, s.Type, GetByteSizeString(s.Size));
                }
            }
        }
        GUILayout.EndVertical();
    }

    /// <summary>The line above the rows.</summary>
    public string HeaderText()
    {
        string time = m_SampleTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return m_DuplicateSampleCount > 0
            ? Txt.Format("<b>{0} {1}s ({2}) obtained at {3}, while {4} {1}s ({5}) might be duplicated.</b>", m_Samples.Count, TypeName,
                GetByteSizeString(m_SampleSize), time, m_DuplicateSampleCount, GetByteSizeString(m_DuplicateSampleSize))
            : Txt.Format("<b>{0} {1}s ({2}) obtained at {3}.</b>", m_Samples.Count, TypeName, GetByteSizeString(m_SampleSize), time);
    }

    private static string Yellow(string text) => Txt.Format("<color=yellow>{0}</color>", text);

    private static void Row(string name, string type, string size) => DrawRow(name, type, 240, size, 80);

    /// <summary>Walks the loaded objects of the type, assets and inactive objects included.</summary>
    public void TakeObjectSample()
    {
        // The time is set even when the type is null, so the window then reports 0 objects rather
        // than asking for a sample again. The totals and the list are emptied first, or the new
        // figures would add to the old ones.
        m_SampleTime = DateTime.Now;
        m_SampleSize = m_DuplicateSampleSize = 0;
        m_DuplicateSampleCount = 0;
        m_Samples.Clear();
        if (m_Type != null)
        {
            foreach (Engine.Object obj in Resources.FindObjectsOfTypeAll(m_Type))
            {
                long size = Profiler.GetRuntimeMemorySizeLong(obj);
                m_SampleSize += size;
                m_Samples.Add(new MemorySample(obj.name, obj.GetType().Name, size));
            }
        }
        // The sort brings samples of equal size, type and name next to each other, which the loop
        // below relies on as it compares only neighbours.
        m_Samples.Sort(CompareMemorySamples);
        for (int i = 1; i < m_Samples.Count; i++)
        {
            MemorySample prev = m_Samples[i - 1], s = m_Samples[i];
            // The first of a run is not counted: three identical samples of 100 bytes give 2
            // duplicates and 200 duplicate bytes.
            if (s.Name != prev.Name || s.Type != prev.Type || s.Size != prev.Size) continue;
            s.Highlight = true;
            m_DuplicateSampleSize += s.Size;
            m_DuplicateSampleCount++;
        }
    }

    /// <summary>Larger size first, then by type, then by name.</summary>
    public static int CompareMemorySamples(MemorySample a, MemorySample b)
    {
        // Comparing b with a turns the order round: for sizes 10 and 20 the result is positive, so
        // 20 comes first.
        int c = b.Size.CompareTo(a.Size);
        if (c != 0) return c;
        c = string.Compare(a.Type, b.Type, StringComparison.CurrentCulture);
        return c != 0 ? c : string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
    }
}
