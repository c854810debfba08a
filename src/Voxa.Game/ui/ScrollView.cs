using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

/// <summary>
/// The song list: a snapping list of <see cref="Cell"/>s over the catalogue. A tap on a cell or a key selects
/// and scrolls to it; a drag selects the song it settles on. Every change of selection refreshes the cells
/// (only the selected one shows its spectrum bars) and is passed on to the screen.
/// </summary>
public sealed class ScrollView : ScrollList<ItemData, Context>
{
    /// <summary>Seconds and easing of the scroll to a selected song.</summary>
    public const float SelectScrollSeconds = 0.35f;

    /// <summary>Dragging, inertia and snapping of the list; set by the scene.</summary>
    public Scroller? scroller;

    private Action<int>? onSelectionChanged;

    protected override void OnCreated()
    {
        if (scroller != null)
        {
            scroller.OnValueChanged(UpdatePosition);
            scroller.OnSelectionChanged(UpdateSelection);
        }
        Context.OnCellClicked = SelectCell;
    }

    /// <summary>Takes the item sequence, rebuilds the visible cells and tells the scroller how many there are.</summary>
    public void UpdateData(IReadOnlyList<ItemData> items)
    {
        UpdateContents(items);
        scroller?.SetTotalCount(items.Count);
    }

    /// <summary>Selects a song and scrolls to it; out of range or already selected changes nothing.</summary>
    public void SelectCell(int index)
    {
        if (index < 0 || index >= ItemsSource.Count || index == Context.SelectedIndex)
        {
            return;
        }
        UpdateSelection(index);
        scroller?.ScrollTo(index, SelectScrollSeconds, Ease.OutCubic);
    }

    /// <summary>Makes <paramref name="index"/> the selection without scrolling (a drag has already put it there).</summary>
    public void UpdateSelection(int index)
    {
        if (index == Context.SelectedIndex)
        {
            return;
        }
        Context.SelectedIndex = index;
        Refresh();
        onSelectionChanged?.Invoke(index);
    }

    public void OnSelectionChanged(Action<int> callback) => onSelectionChanged = callback;

    public void SelectNextCell() => SelectCell(Context.SelectedIndex + 1);

    public void SelectPrevCell() => SelectCell(Context.SelectedIndex - 1);
}
