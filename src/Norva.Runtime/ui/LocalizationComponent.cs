namespace Norva.Runtime;

/// <summary>The current language, its default texts and its fonts.</summary>
public class LocalizationComponent : NorvaComponent
{
}
