namespace Norva.Runtime;

/// <summary>A push message as the app-services SDK delivers it.</summary>
public sealed record FirebaseMessage(string? MessageId, string? From, string? Error, bool NotificationOpened, IReadOnlyDictionary<string, string>? Data);
