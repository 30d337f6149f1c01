namespace Orvel.Engine.UI;

/// <summary>The submit key while this element is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
