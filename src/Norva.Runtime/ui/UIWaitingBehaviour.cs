using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The waiting overlay: a spinning image with a text over a mask that blocks touches.</summary>
public sealed class UIWaitingBehaviour : MonoBehaviour
{
    public const string DescTextKey = "Waiting_Desc_Text";
    private const float TurnSeconds = 8f;

    [SerializeField] private Image? m_SpinnerImage = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;
    [SerializeField] private Image? m_TopMaskLayer = null;

    public bool IsVisible => gameObject.activeSelf;

    protected override void Awake()
    {
        if (!m_SpinnerImage.IsAlive() || !m_TopMaskLayer.IsAlive())
            return;
        SetWaitingDescText(DefaultText());
        Transform spinner = m_SpinnerImage.transform;
        // A full clockwise turn each time, not the shortest way to the same angle.
        spinner.LocalRotateZTo(spinner.localEulerAngles.Z - 360f, TurnSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        m_TopMaskLayer.raycastTarget = true;
    }

    private static string DefaultText()
    {
        try { return Services.Localization?.GetDefaultData(DescTextKey) ?? string.Empty; }
        catch (NorvaException) { return string.Empty; }
    }

    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    public void SetWaitingDescText(string? text)
    {
        if (m_DescText.IsAlive()) m_DescText.text = text ?? string.Empty;
        if (m_DescTextTMP.IsAlive()) m_DescTextTMP.text = text ?? string.Empty;
    }
}
