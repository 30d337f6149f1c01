namespace Orvel.Engine.UI;

/// <summary>A component that changes the mesh of the UI element on its object after the element has built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
