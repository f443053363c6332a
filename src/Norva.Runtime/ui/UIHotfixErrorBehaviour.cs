using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The hot-update error dialog, shown and hidden by the UI manager.</summary>
public sealed class UIHotfixErrorBehaviour : MonoBehaviour
{
    public string DescContent { get; set; } = string.Empty;

    public void SetVisible(bool visible) => gameObject.SetActive(visible);
}
