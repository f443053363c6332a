using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The 3D gesture controller's place: a switch and two resets that do nothing.</summary>
public sealed class Gestures3D : MonoBehaviour
{
    [SerializeField] private bool m_EnableSwitch;

    public bool EnableSwitch
    {
        get => m_EnableSwitch;
        set
        {
            m_EnableSwitch = value;
            enabled = value;
        }
    }

    public void ResetSwipe() { }

    public void ResetPinch() { }
}
