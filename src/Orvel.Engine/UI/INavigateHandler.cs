namespace Orvel.Engine.UI;

/// <summary>A navigation move while this element is selected.</summary>
public interface INavigateHandler
{
    void OnNavigate(NavigationEvent move);
}
