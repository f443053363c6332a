namespace Norva.Runtime;

/// <summary>Which ad-value reporting the scripts use.</summary>
public enum TaichiType
{
    IAA_V2 = 0,
    IAA_V3 = 1,
}
