using System.Numerics;

namespace Storybook.Platform;

/// <summary>A pressable interface element. Its picture (the Image on the same object) is tinted
/// while pressed and while not interactable.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public ActionList onClick = new();
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.82f, 0.82f, 0.82f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool pressed;

    public bool IsInteractable() => interactable && EventSystem.Interactable(gameObject);

    public Color CurrentTint => !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public void OnPointerUp(PointerEventData e) { pressed = false; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>What a click does, without a pointer (tests and keyboard).</summary>
    public void Press()
    {
        if (IsInteractable() && gameObject.activeInHierarchy) onClick.Invoke();
    }
}
