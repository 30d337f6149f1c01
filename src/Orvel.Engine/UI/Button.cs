namespace Orvel.Engine.UI;

/// <summary>A selectable that raises <see cref="Clicked"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IClickHandler, ISubmitHandler
{
    public Listeners Clicked { get; } = new();

    public virtual void OnClick(PointerEvent pointer) => Press();

    public void OnSubmit() => Press();

    private void Press()
    {
        if (IsInteractable)
        {
            Clicked.Raise();
        }
    }
}
