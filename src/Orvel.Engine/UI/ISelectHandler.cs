namespace Orvel.Engine.UI;

/// <summary>This element became, or stopped being, the selected one.</summary>
public interface ISelectHandler
{
    void OnSelected();

    void OnDeselected();
}
