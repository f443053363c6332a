namespace Norva.Engine.UI;

/// <summary>Clips the objects below it to its rectangle; its own graphic shows only when asked.</summary>
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic { get => m_ShowMaskGraphic; set { m_ShowMaskGraphic = value; UISystem.Current.MarkDirty(); } }
}

/// <summary>Clips the objects below it to its rectangle, without a graphic.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
