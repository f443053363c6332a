using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One page dot: its object and its "Small" and "Big" children.</summary>
public sealed class DotElem
{
    public GameObject? mDotElemRoot;
    public GameObject? mDotSmall;
    public GameObject? mDotBig;
}
