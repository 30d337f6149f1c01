namespace Orvel.Engine.UI;

/// <summary>A component that arranges rectangles during the UI's layout pass (grids, scroll areas, lists).</summary>
public interface ILayoutController
{
    /// <summary>Runs after this object's rectangle is placed and before its children are.</summary>
    void LayoutChildren();

    /// <summary>Runs after the children (and their subtrees) are placed.</summary>
    void AfterChildren()
    {
    }
}
