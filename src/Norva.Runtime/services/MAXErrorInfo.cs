namespace Norva.Runtime;

/// <summary>Why the ad network could not load or show an ad.</summary>
public sealed record MAXErrorInfo(int Code, string Message)
{
    public override string ToString() => "[ErrorInfo code: " + Code + ", message: " + Message + "]";
}
