/*
 * Shows one chosen option in a caption and builds the list of options on demand from ordinary UI
 * objects. Show creates a clear full-size button under the root canvas, which closes the list when
 * clicked, and the list itself under the control, with one DropdownItem per option. A clicked
 * entry comes back through Choose, which sets Value and then hides the list. The fields list and
 * blocker hold the open state; Hide and OnDisable destroy and clear both. Changes of the index
 * made here go through Set, which clamps it, refreshes the caption and, if asked, raises the
 * event.
 */
using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// A control that shows one of its <see cref="Options"/> and, when clicked (or on select), opens a list
/// below itself to choose another. Choosing, clicking outside or back closes the list. Setting
/// <see cref="Value"/> to a different entry raises <see cref="ValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// The blocker sorts one step under the list, so entries stay clickable while a click elsewhere
    /// lands on the blocker.
    /// </summary>
    internal const int BlockerSortOrder = 29999;
    internal const int ListSortOrder = 30000;

    public List<string> Options = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText;

    /// <summary>Height of one entry of the open list, canvas units.</summary>
    public float ItemHeight = 40f;

    public Vector4 ListColor = new(0.12f, 0.13f, 0.16f, 0.98f);
    public Vector4 ItemColor = new(0.2f, 0.22f, 0.27f, 1f);
    public Vector4 ChosenItemColor = new(0.25f, 0.42f, 0.7f, 1f);
    public Vector4 ItemTextColor = UiColors.White;

    /// <summary>
    /// A serialized index need not have passed through Set, and Options can be edited directly, so
    /// readers of this field must not assume it is in range.
    /// </summary>
    [SerializeField]
    private int value;

    private SceneObject? list;
    private SceneObject? blocker;

    /// <summary>Raised with the new index when <see cref="Value"/> changes.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>Index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>
    /// The list is a child object that can be destroyed without Hide being called; a reference to a
    /// destroyed list counts as closed.
    /// </summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>Sets the index without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int index) => Set(index, false);

    /// <summary>Replaces the options, keeps the index within them and shows the chosen one.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.Clear();
        Options.AddRange(options);
        // Clamps the old index to the new options without raising the event: index 4 with three
        // new options becomes 2.
        Set(value, false);
        // Set returns early when the index is unchanged, yet the text at that index may differ
        // now, so the caption is written here in any case.
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Content = value >= 0 && value < Options.Count ? Options[value] : "";
        }
    }

    /// <summary>Opens the list of options below the control.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || RectTransform.RootCanvas is not { } canvas)
        {
            return;
        }

        // The blocker hangs under the root canvas rather than under this control, so that it
        // covers the whole canvas.
        var blockRect = UiFactory.CreateRect("Blocker", canvas.Transform);
        UiFactory.Stretch(blockRect);
        var blockCanvas = blockRect.SceneObject.AddComponent<Canvas>();
        blockCanvas.OverrideSorting = true;
        blockCanvas.SortOrder = BlockerSortOrder;
        var blockImage = blockRect.SceneObject.AddComponent<Image>();
        blockImage.Color = UiColors.Clear;
        var blockButton = blockRect.SceneObject.AddComponent<Button>();
        // Keeps keyboard and gamepad navigation from landing on an invisible button.
        blockButton.Navigable = false;
        blockButton.Click += Hide;
        blocker = blockRect.SceneObject;

        float fontSize = CaptionText?.FontSize ?? 24f;
        const float pad = 4f;
        var listRect = UiFactory.CreateRect("Dropdown List", Transform);
        // Anchors on the control's bottom edge and a pivot at the list's top make the list hang
        // downwards at the control's width.
        listRect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        listRect.Pivot = new Vector2(0.5f, 1f);
        // Three options of height 40 give 3 * 40 + 2 * 4 = 128 units.
        listRect.SizeDelta = new Vector2(0, Options.Count * ItemHeight + 2 * pad);
        listRect.AnchoredPosition = new Vector2(0, -pad);
        var listCanvas = listRect.SceneObject.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = ListSortOrder;
        listRect.SceneObject.AddComponent<Image>().Color = ListColor;
        list = listRect.SceneObject;

        DropdownItem? chosen = null;
        for (int i = 0; i < Options.Count; i++)
        {
            var itemRect = UiFactory.CreateRect("Item " + i, listRect);
            itemRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            itemRect.Pivot = new Vector2(0.5f, 1f);
            itemRect.SizeDelta = new Vector2(-2 * pad, ItemHeight - 2);
            // Entries are stacked from the top edge: with height 40, entry 2 starts at -4 - 80 =
            // -84 and is 38 tall, which leaves a gap of 2 before the next.
            itemRect.AnchoredPosition = new Vector2(0, -pad - i * ItemHeight);
            var image = itemRect.SceneObject.AddComponent<Image>();
            image.Color = i == value ? ChosenItemColor : ItemColor;
            var item = itemRect.SceneObject.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            item.TargetGraphic = image;
            var label = UiFactory.CreateText("Label", itemRect, Options[i], fontSize, TextAnchor.MiddleLeft);
            UiFactory.Stretch(label.RectTransform, new Vector2(12, 0));
            label.Color = ItemTextColor;
            if (i == value)
            {
                chosen = item;
            }
        }

        // Selecting the chosen entry lets navigation continue from it; with no options nothing is
        // chosen and the selection stays put.
        if (chosen is not null && Runtime?.UI.EventSystem is { } es)
        {
            es.SetSelected(chosen.SceneObject);
        }
    }

    /// <summary>Closes the list; the selection comes back to the control.</summary>
    public void Hide()
    {
        // Read before Drop clears the field. Without an open list, as when back is pressed on a
        // closed dropdown, the selection must not move.
        bool hadList = IsExpanded;
        Drop(ref list);
        Drop(ref blocker);
        if (hadList && IsActiveAndEnabled && Runtime?.UI.EventSystem is { } es)
        {
            es.SetSelected(SceneObject);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Toggle();

    public void OnSubmit(EventSystem eventSystem) => Toggle();

    public void OnCancel(EventSystem eventSystem) => Hide();

    internal void Choose(int index)
    {
        // ValueChanged handlers run inside this assignment, so they still see the list open.
        Value = index;
        Hide();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // Drops both objects directly instead of calling Hide, so the selection is not sent back
        // to a control that is going away. The blocker is not below this control and has to be
        // removed explicitly.
        Drop(ref list);
        Drop(ref blocker);
        base.OnDisable();
    }

    private RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Dropdown '{Name}' needs an object made with a RectTransform.");

    private void Toggle()
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private void Set(int index, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        int clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (clamped == value)
        {
            return;
        }

        // Stored before the event is raised, so a handler that reads Value gets the new index.
        value = clamped;
        RefreshShownValue();
        if (notify && ValueChanged is { } handler)
        {
            // A failing handler is reported, not rethrown, so Choose still goes on to close the
            // list; a HookException passes through.
            try
            {
                handler(clamped);
            }
            catch (Exception ex) when (ex is not HookException)
            {
                Runtime?.ReportHookError(this, nameof(ValueChanged), ex);
            }
        }
    }

    private static void Drop(ref SceneObject? obj)
    {
        if (obj is { IsDestroyed: false } o)
        {
            // Deactivated first, so the object is out of the active hierarchy whenever the
            // destruction takes effect.
            o.SetActive(false);
            SceneObject.Destroy(o);
        }

        obj = null;
    }
}
