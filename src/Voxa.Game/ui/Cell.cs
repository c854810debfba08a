using System.Globalization;
using Voxa.Engine.Animation;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Engine.Ui;

/// <summary>
/// One visible entry of the song list: number, name, picture, best progress, and the spectrum bars while it is
/// the selected song. It poses itself along the list by sampling the animation state "scroll" at its list
/// position (0 to 1) with the player frozen, so that its look depends only on where it stands.
/// </summary>
public sealed class Cell : ScrollCell<ItemData, Context>
{
    /// <summary>The pose animation's state, hashed once for every cell.</summary>
    public static readonly int AnimatorHash = AnimationController.StringToHash("scroll");

    public AnimationController? animator;
    public UiText? message;
    public UiImage? image;
    public UiButton? button;
    public UiText? id;
    public SceneObject? barVisulization;
    public UiImage? progcessFill;
    public UiText? progcessValue;

    /// <summary>Last list position given to the cell.</summary>
    public float currentPosition;

    /// <summary>What the entries of the player's own songs and "Add music" show besides (set by the template).</summary>
    public Voxa.Library.LibraryCellView? extras;

    protected override void OnCreated()
    {
        button?.AddListener(OnTapped);
    }

    protected override void OnShown() => UpdatePosition(currentPosition);

    private void OnTapped()
    {
        // The tap that ends a drag of the list is not a tap on the cell under the pointer.
        if (SceneObject.GetComponentInParent<Scroller>() is { DragMovedThisPress: true })
        {
            return;
        }
        Context?.OnCellClicked?.Invoke(Index);
    }

    public override void UpdateContent(ItemData itemData)
    {
        if (message != null)
        {
            message.Text = itemData.Message;
        }
        if (id != null)
        {
            id.Text = (itemData.ID + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (image != null)
        {
            image.Sprite = "MusicSprite/" + itemData.icon;
            image.SetNativeSize();
        }
        barVisulization?.SetActive(Context != null && Context.SelectedIndex == Index);
        float f = Preferences.GetFloat(itemData.ProgressKey ?? PreferenceKeys.Progress(itemData.ID), 0f);
        if (progcessFill != null)
        {
            progcessFill.FillAmount = f;
        }
        if (progcessValue != null)
        {
            progcessValue.Text = PercentText(f);
        }
        extras?.Show(itemData);
    }

    /// <summary>A fraction as a whole percentage, truncated, with 99 and above shown as 100.</summary>
    public static string PercentText(float fraction) =>
        GamePanel.PercentOf(fraction).ToString(CultureInfo.InvariantCulture) + "%";

    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        if (animator != null)
        {
            animator.Play(AnimatorHash, position);
            animator.Speed = 0f;
        }
    }
}
