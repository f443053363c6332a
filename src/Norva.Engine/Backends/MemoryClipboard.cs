namespace Norva.Engine;

/// <summary>A clipboard of the process alone.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_Text = "";
    public string Text { get => m_Text; set => m_Text = value ?? ""; }
}
