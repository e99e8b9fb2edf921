using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// One row of choices (a label, a value between "&lt;" and "&gt;"): keyboard and pad move up and down between rows and
/// change the value with left and right (submit steps it on), the mouse clicks the arrows.
/// </summary>
public sealed class ChoiceRow : Selectable, ISubmitHandler
{
    /// <summary>Steps the value by −1 or +1.</summary>
    public Action<int>? Step;

    public override void OnMove(MoveDirection direction)
    {
        if (direction is MoveDirection.Left or MoveDirection.Right)
        {
            Step?.Invoke(direction == MoveDirection.Left ? -1 : 1);
            return;
        }

        base.OnMove(direction);
    }

    public void OnSubmit(EventSystem eventSystem) => Step?.Invoke(1);
}
