namespace Karo.Engine.UI;

/// <summary>Told when a navigation direction is pressed while this object is selected.</summary>
public interface IMoveHandler
{
    void OnMove(MoveDirection direction);
}
