namespace Norva.Runtime;

/// <summary>The web-view panel's load progress: what happened, how far, and the error text if any.</summary>
public class LoadEventArgs<T> : EventArgs
{
    public float Progress;
    public T Type;
    public string Message;

    public LoadEventArgs(T type, float progress, string message)
    {
        Type = type;
        Progress = progress;
        Message = message ?? string.Empty;
    }
}
