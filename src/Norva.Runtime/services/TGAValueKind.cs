namespace Norva.Runtime;

/// <summary>How an analytics value is sent: text (numbers written as "1" are text), a 32-bit integer,
/// a 64-bit float or a boolean.</summary>
public enum TGAValueKind
{
    Text = 0,
    Integer = 1,
    Number = 2,
    Boolean = 3,
}
