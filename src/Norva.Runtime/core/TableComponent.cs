namespace Norva.Runtime;

/// <summary>A registered service with no behaviour of its own.</summary>
public class TableComponent : NorvaComponent
{
}
