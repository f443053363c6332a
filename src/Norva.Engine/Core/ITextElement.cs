namespace Norva.Engine;

/// <summary>A component that shows a text: the legacy text or the signed-distance-field text.</summary>
public interface ITextElement
{
    string text { get; set; }

    /// <summary>True for the signed-distance-field kind.</summary>
    bool isSignedDistanceField { get; }
}
