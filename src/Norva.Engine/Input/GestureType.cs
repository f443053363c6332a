namespace Norva.Engine;

/// <summary>What a gesture record reports; also the event it was raised for.</summary>
public enum GestureType
{
    TouchStart = 0, TouchDown, TouchUp,
    TouchStart2Fingers, TouchDown2Fingers, TouchUp2Fingers, Cancel2Fingers,
    SwipeStart, Swipe, SwipeEnd,
    Pinch, PinchIn, PinchOut,
    DragStart, Drag, DragEnd,
    UIElementTouchCover, UIElementTouchUp,
}
