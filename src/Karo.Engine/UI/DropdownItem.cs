namespace Karo.Engine.UI;

/// <summary>One entry of an open dropdown list: choosing it sets the dropdown's value; back closes the list.</summary>
internal sealed class DropdownItem : Button, ICancelHandler
{
    public Dropdown? Owner;
    public int Index;

    public void OnCancel(EventSystem eventSystem) => Owner?.Hide();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Click += () => Owner?.Choose(Index);
    }
}
