namespace BattleKit.Platform.UI;

/// <summary>A control that runs its <see cref="OnClick"/> listeners, in the order they were added, when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>What a tap does: the listeners run when the button is interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
            OnClick.Invoke();
    }
}
