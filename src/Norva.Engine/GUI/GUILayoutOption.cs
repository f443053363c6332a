using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>A size rule for one layout control (made by <see cref="GUILayout.Width"/> and its siblings).</summary>
public readonly struct GUILayoutOption
{
    internal enum Kind : byte { Width, Height, MaxWidth, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind kind;
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value) { this.kind = kind; this.value = value; }
}
