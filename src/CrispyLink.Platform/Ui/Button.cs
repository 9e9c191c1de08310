namespace CrispyLink.Platform.Ui;

/// <summary>
/// A button: <see cref="OnClick"/> runs when the pointer is pressed and released over it while it
/// is interactable (and no drag carried the press away). Its target graphic (usually the image on
/// the same object) takes the state tints.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
