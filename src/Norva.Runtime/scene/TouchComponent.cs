using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Touch input: the gesture detector and the gesture behaviours on the same object, reached as <c>Services.Touch</c>.</summary>
public class TouchComponent : NorvaComponent
{
    private Gestures2D? m_Gestures2D;
    private Gestures3D? m_Gestures3D;
    private GesturesUI? m_GesturesUI;
    private GestureDetector? m_GestureDetector;

    public Gestures2D? Gestures2D => m_Gestures2D.OrNull();
    public Gestures3D? Gestures3D => m_Gestures3D.OrNull();
    public GesturesUI? GesturesUI => m_GesturesUI.OrNull();
    public GestureDetector? GestureDetector => m_GestureDetector.OrNull();

    protected override void Awake()
    {
        base.Awake();
        m_Gestures2D = GetComponent<Gestures2D>();
        m_Gestures3D = GetComponent<Gestures3D>();
        m_GesturesUI = GetComponent<GesturesUI>();
        m_GestureDetector = GetComponent<GestureDetector>();
        // Each behaviour takes the switch it was given in the scene: one switched off hears nothing until a script turns it on.
        if (Gestures2D is { } g2) g2.EnableSwitch = g2.EnableSwitch;
        if (Gestures3D is { } g3) g3.EnableSwitch = g3.EnableSwitch;
        if (GesturesUI is { } ui) ui.EnableSwitch = ui.EnableSwitch;
    }
}
