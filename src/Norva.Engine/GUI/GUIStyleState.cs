using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>The look of a style in one state: a plain background (clear: none) and the text colour.</summary>
public sealed class GUIStyleState
{
    public Color background = Color.clear;
    public Color textColor = Color.white;

    public GUIStyleState Clone() => new() { background = background, textColor = textColor };
}
