using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Forwards its object's click (a double click when the click count is 2), pointer down and pointer up
/// to handlers that take the object, and tells whether the pointer is held on it.</summary>
public sealed class ClickEventListener : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    // Set at run time only: a copied object does not bring its original's handlers along.
    private Action<GameObject>? mClickHandler;
    private Action<GameObject>? mDoubleClickHandler;
    private Action<GameObject>? mPointerDownHandler;
    private Action<GameObject>? mPointerUpHandler;
    private bool mPressed;

    /// <summary>The listener on <paramref name="obj"/>, added when it has none.</summary>
    public static ClickEventListener Get(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<ClickEventListener>() ?? obj.AddComponent<ClickEventListener>();
    }

    /// <summary>True between a pointer down and its pointer up.</summary>
    public bool IsPressd => mPressed;

    public void SetClickEventHandler(Action<GameObject>? handler) => mClickHandler = handler;
    public void SetDoubleClickEventHandler(Action<GameObject>? handler) => mDoubleClickHandler = handler;
    public void SetPointerDownHandler(Action<GameObject>? handler) => mPointerDownHandler = handler;
    public void SetPointerUpHandler(Action<GameObject>? handler) => mPointerUpHandler = handler;

    public void OnPointerClick(PointerEventData eventData)
    {
        Action<GameObject>? handler = eventData.clickCount == 2 ? mDoubleClickHandler : mClickHandler;
        handler?.Invoke(gameObject);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        mPressed = true;
        mPointerDownHandler?.Invoke(gameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mPressed = false;
        mPointerUpHandler?.Invoke(gameObject);
    }

    // A listener switched off mid-press never hears the release.
    protected override void OnDisable() => mPressed = false;
}
