namespace Norva.Runtime;

/// <summary>One call a desktop stand-in of a vendor SDK received; <see cref="Sequence"/> orders calls
/// across every stand-in of the process.</summary>
internal sealed record SDKCall(long Sequence, string Name, IReadOnlyList<object?> Args);
