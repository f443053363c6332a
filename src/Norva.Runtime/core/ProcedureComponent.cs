namespace Norva.Runtime;

/// <summary>The start-up procedures and their transitions.</summary>
public class ProcedureComponent : NorvaComponent
{
}
