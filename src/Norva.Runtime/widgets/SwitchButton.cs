using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>A toggle with a label whose own transitions are off, so the scripts draw its on and off states.</summary>
public class SwitchButton : Toggle
{
    [SerializeField] private Text? m_Label;
    [SerializeField] private SdfText? m_TMPLabel;

    public Text? Label { get => m_Label; set => m_Label = value; }
    public SdfText? TMPLabel { get => m_TMPLabel; set => m_TMPLabel = value; }

    protected override void Awake()
    {
        base.Awake();
        transition = Transition.None;
        toggleTransition = ToggleTransition.None;
    }
}
