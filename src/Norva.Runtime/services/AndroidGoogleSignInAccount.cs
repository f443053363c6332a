namespace Norva.Runtime;

/// <summary>The Google sign-in plugin's account, read from its JSON by field name.</summary>
public sealed class AndroidGoogleSignInAccount
{
    public string? Id { get; set; }
    public string? Token { get; set; }
    public string? Email { get; set; }
    public string? DisplayName { get; set; }
    public string? FamilyName { get; set; }
    public string? PhotoUrl { get; set; }
}
