namespace Norva.Runtime;

/// <summary>Opening, closing and stepping the game's UIs.</summary>
public class UIComponent : NorvaComponent
{
}
