/*
 * Gives engine tests a common base class and a few behaviours to attach to objects. EngineTest
 * creates a headless world with a fixed step, points Recorder's static journal at its own and
 * collects logged errors; Recorder then writes the lifecycle calls it receives into that journal
 * in order. The journal reference and the log event are static, so Dispose has to detach both.
 */
using System.Collections;
using Norva.Engine;

namespace Norva.Engine.Tests;

/// <summary>Records lifecycle calls of test behaviours in one shared journal.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    public string[] Starting(string prefix) => Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}

public class Recorder : MonoBehaviour
{
    /// <summary>
    /// Null until an EngineTest sets it and again after its Dispose; recorders then log nothing.
    /// </summary>
    public static Journal? Journal;
    public string Label = "";
    public bool ThrowInUpdate;
    public int Value;
    /// <summary>
    /// Stays -1 until Start copies Value into it, so a test can tell whether Value was set before
    /// Start ran.
    /// </summary>
    public int ValueSeenAtStart = -1;

    private string Tag => Label.Length > 0 ? Label : gameObject.name;
    protected override void Awake() => Journal?.Add("Awake " + Tag);
    protected override void OnEnable() => Journal?.Add("OnEnable " + Tag);
    protected override void Start() { ValueSeenAtStart = Value; Journal?.Add("Start " + Tag); }
    protected internal override void Update()
    {
        Journal?.Add("Update " + Tag);
        // Thrown after the entry is written, so the journal still shows that Update was reached.
        if (ThrowInUpdate) throw new InvalidOperationException("boom " + Tag);
    }
    protected internal override void LateUpdate() => Journal?.Add("LateUpdate " + Tag);
    protected override void OnDisable() => Journal?.Add("OnDisable " + Tag);
    protected override void OnDestroy() => Journal?.Add("OnDestroy " + Tag);
}

public sealed class Holder : MonoBehaviour
{
    public GameObject? Other;
    public Recorder? Peer;
    public List<int> Numbers = new();
    [Norva.Engine.SerializeField] private string m_Secret = "";
    [NonSerialized] public int NotCopied;
    public string Secret { get => m_Secret; set => m_Secret = value; }
}

public sealed class TaskRunner : MonoBehaviour
{
    public readonly List<string> Log = new();

    public IEnumerator Routine(IEnumerator body) => body;
}

public abstract class EngineTest : IDisposable
{
    protected readonly World World;
    protected readonly Journal Journal = new();
    private readonly List<string> m_Errors = new();
    private readonly LogCallback m_Listener;

    protected EngineTest(float delta = 0.1f)
    {
        World = World.CreateHeadless(delta);
        Recorder.Journal = Journal;
        Debug.WriteToConsole = false;
        // The lock lets a message logged on another thread be added while Errors takes its copy.
        m_Listener = (text, _, type) => { if (type is LogType.Exception or LogType.Error) lock (m_Errors) m_Errors.Add(text); };
        Debug.LogMessageReceived += m_Listener;
    }

    protected IReadOnlyList<string> Errors { get { lock (m_Errors) return m_Errors.ToArray(); } }

    public void Dispose()
    {
        // Listener and journal are detached before the world goes, so errors and lifecycle calls
        // during its disposal are not recorded.
        Debug.LogMessageReceived -= m_Listener;
        Recorder.Journal = null;
        World.Dispose();
        Debug.WriteToConsole = true;
        GC.SuppressFinalize(this);
    }
}
