namespace Norva.Runtime;

/// <summary>The Lua environment and the framework-to-script callbacks.</summary>
public class LuaComponent : NorvaComponent
{
}
