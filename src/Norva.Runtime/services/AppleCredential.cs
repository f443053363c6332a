namespace Norva.Runtime;

/// <summary>What a sign in with Apple returns: an Apple ID credential (or another kind) with the user
/// id, e-mail and full name.</summary>
internal sealed record AppleCredential(bool IsAppleIdCredential, string? UserId, string? Email, string? GivenName, string? FamilyName, bool HasFullName);
