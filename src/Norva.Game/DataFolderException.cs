namespace Norva.Game;

/// <summary>The player data folder cannot be found or used; the message says why and what to do.</summary>
internal sealed class DataFolderException(string message, bool isUsage = false) : Exception(message)
{
    /// <summary>Fixed by an option or a setting rather than by the folder itself.</summary>
    public bool IsUsage { get; } = isUsage;
}
