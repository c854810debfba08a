using System.Numerics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;

namespace Voxa.Engine.Ui;

/// <summary>Which way a <see cref="Scroller"/> drags.</summary>
public enum ScrollAxis
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>
/// The scroll position of a list, in items (0 is the first item, <c>TotalCount - 1</c> the last), driven by
/// dragging inside its object's rect, the mouse wheel and timed scrolls. A released drag keeps its speed and
/// slows down (inertia); past either end it stretches like rubber and springs back (elastic ends); once slow
/// enough it snaps to the nearest item and reports that item as selected.
/// </summary>
/// <remarks>
/// Dragging toward the start of the axis (up for a vertical list, left for a horizontal one) moves toward
/// later items. The scroller runs on unscaled time: menus keep moving whatever the game's time scale.
/// </remarks>
public sealed class Scroller : Component
{
    private float position;
    private float velocity;
    private bool dragging;
    private bool dragMoved;
    private bool settlePending;
    private Vector2 pressPoint;
    private Vector2 lastPoint;
    private float dragRaw;

    private bool autoActive;
    private float autoFrom;
    private float autoTo;
    private float autoDuration;
    private float autoElapsed;
    private Ease autoEase;
    private Action? autoComplete;

    private Action<float>? valueChanged;
    private Action<int>? selectionChanged;

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    /// <summary>Canvas units of drag that move the list by one item.</summary>
    public float ScrollSensitivity { get; set; } = 300f;

    public bool Draggable { get; set; } = true;

    /// <summary>A released drag keeps moving and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.03f;

    /// <summary>About how long, in seconds, a list stretched past an end takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.15f;

    public bool SnapEnabled { get; set; } = true;

    /// <summary>Below this speed (items per second) a free-moving list snaps to the nearest item.</summary>
    public float SnapVelocityThreshold { get; set; } = 1.5f;

    public float SnapDuration { get; set; } = 0.3f;

    public Ease SnapEase { get; set; } = Ease.OutCubic;

    /// <summary>Seconds one wheel notch takes to move the list by one item.</summary>
    public float WheelDuration { get; set; } = 0.2f;

    /// <summary>Canvas units the pointer must travel before a press becomes a drag (below it, it is a tap).</summary>
    public float DragThreshold { get; set; } = 16f;

    /// <summary>How many items there are; the position stays within 0 and <c>TotalCount - 1</c> when at rest.</summary>
    public int TotalCount { get; private set; }

    /// <summary>The scroll position in items. Setting it reports the change.</summary>
    public float Position
    {
        get => position;
        set => SetPosition(value);
    }

    /// <summary>Speed of free movement, items per second.</summary>
    public float Velocity => velocity;

    public bool IsDragging => dragging;

    /// <summary>The latest press moved far enough to be a drag (stays set after release until the next press),
    /// so that a cell under the pointer can ignore the tap that ends a drag.</summary>
    public bool DragMovedThisPress => dragMoved;

    /// <summary>A timed scroll or a snap is running.</summary>
    public bool IsAnimating => autoActive;

    /// <summary>The list is dragged, coasting, springing back or snapping.</summary>
    public bool IsMoving => dragging || autoActive || velocity != 0 || OutOfBounds(position);

    /// <summary>Called with the new position after every change.</summary>
    public void OnValueChanged(Action<float> handler) => valueChanged += handler;

    /// <summary>Called with the item a drag or the wheel settles on, when the snap to it starts.</summary>
    public void OnSelectionChanged(Action<int> handler) => selectionChanged += handler;

    public void SetTotalCount(int count) => TotalCount = Math.Max(0, count);

    /// <summary>Scrolls to <paramref name="target"/> over <paramref name="seconds"/> with an easing. Stops any
    /// drag movement; reports no selection (the caller chose the item).</summary>
    public void ScrollTo(float target, float seconds, Ease ease, Action? onComplete = null)
    {
        settlePending = false;
        StartAuto(target, seconds, ease, onComplete);
    }

    /// <summary>Puts the list at an item at once.</summary>
    public void JumpTo(int index)
    {
        autoActive = false;
        velocity = 0;
        settlePending = false;
        SetPosition(Math.Clamp(index, 0, MaxPosition));
    }

    /// <summary>Stops every movement where it stands.</summary>
    public void Stop()
    {
        autoActive = false;
        velocity = 0;
    }

    private float MaxPosition => Math.Max(0, TotalCount - 1);

    private bool OutOfBounds(float p) => p < 0 || p > MaxPosition;

    private void SetPosition(float value)
    {
        if (float.IsNaN(value) || value == position)
        {
            return;
        }
        position = value;
        valueChanged?.Invoke(position);
    }

    private void StartAuto(float target, float seconds, Ease ease, Action? onComplete)
    {
        velocity = 0;
        autoComplete = onComplete;
        if (seconds <= 0 || target == position)
        {
            autoActive = false;
            SetPosition(target);
            Complete();
            return;
        }
        autoActive = true;
        autoFrom = position;
        autoTo = target;
        autoDuration = seconds;
        autoElapsed = 0;
        autoEase = ease;
    }

    private void Complete()
    {
        var done = autoComplete;
        autoComplete = null;
        done?.Invoke();
    }

    private void StartSnap(float seconds, Ease ease, int target)
    {
        settlePending = false;
        selectionChanged?.Invoke(target);
        StartAuto(target, seconds, ease, null);
    }

    protected override void OnHidden()
    {
        dragging = false;
    }

    protected override void OnFrame()
    {
        var loop = Engine;
        var input = loop.Input;
        float dt = Time.Clock.UnscaledDeltaTime;
        var point = input.CanvasPosition;

        if (input.PointerDown)
        {
            // Whatever this press becomes, it is not the drag that came before it.
            dragMoved = false;
            settlePending = false;
        }
        if (input.PointerDown && Draggable && TotalCount > 0 && HitsMe(point))
        {
            dragging = true;
            dragMoved = false;
            autoActive = false;
            autoComplete = null;
            velocity = 0;
            pressPoint = point;
            lastPoint = point;
            dragRaw = position;
        }

        if (dragging)
        {
            if (input.PointerHeld)
            {
                Drag(point, dt);
                return;
            }
            dragging = false;
            if (!dragMoved)
            {
                velocity = 0;
            }
            else
            {
                // A moved drag always ends by reporting the item it settles on, even one it stopped exactly on.
                settlePending = true;
            }
            if (!Inertia)
            {
                velocity = 0;
            }
        }

        if (TryWheel(input.Wheel, point))
        {
            return;
        }

        if (autoActive)
        {
            autoElapsed += dt;
            float t = autoElapsed >= autoDuration ? 1f : autoElapsed / autoDuration;
            SetPosition(t >= 1f ? autoTo : autoFrom + (autoTo - autoFrom) * Easing.Evaluate(autoEase, t));
            if (t >= 1f)
            {
                autoActive = false;
                Complete();
            }
            return;
        }

        Coast(dt);
    }

    private bool HitsMe(Vector2 point)
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null || !rect.Contains(point))
        {
            return false;
        }
        // Something drawn over the list (a button beside it) keeps its tap.
        var target = Engine.Ui.PointerDownTarget;
        if (target == null)
        {
            return true;
        }
        for (var o = target.SceneObject; o != null; o = o.Parent)
        {
            if (o == SceneObject)
            {
                return true;
            }
        }
        return false;
    }

    private void Drag(Vector2 point, float dt)
    {
        if (!dragMoved && Vector2.Distance(point, pressPoint) >= DragThreshold)
        {
            dragMoved = true;
            // Start from here, so that crossing the threshold does not make the list jump.
            lastPoint = point;
        }
        if (!dragMoved)
        {
            return;
        }
        Vector2 d = point - lastPoint;
        lastPoint = point;
        float along = Axis == ScrollAxis.Vertical ? d.Y : -d.X;
        float step = ScrollSensitivity <= 0 ? 0 : along / ScrollSensitivity;
        dragRaw += step;
        float before = position;
        SetPosition(RubberBand(dragRaw));
        if (dt > 0)
        {
            float frameVelocity = (position - before) / dt;
            velocity += (frameVelocity - velocity) * Math.Clamp(dt * 10f, 0f, 1f);
        }
    }

    /// <summary>Inside the ends the position follows the finger; past them it gives way less and less.</summary>
    private float RubberBand(float raw)
    {
        float max = MaxPosition;
        float over = raw < 0 ? raw : raw > max ? raw - max : 0;
        if (over == 0)
        {
            return raw;
        }
        float view = ViewLengthInItems();
        float stretched = (1f - 1f / (MathF.Abs(over) * 0.55f / view + 1f)) * view;
        return (over < 0 ? 0 : max) + MathF.Sign(over) * stretched;
    }

    private float ViewLengthInItems()
    {
        var rect = SceneObject.GetComponent<UiRect>();
        float length = rect == null ? ScrollSensitivity : Axis == ScrollAxis.Vertical ? rect.Size.Y : rect.Size.X;
        return ScrollSensitivity <= 0 ? 1f : Math.Max(0.5f, length / ScrollSensitivity);
    }

    private bool TryWheel(float wheel, Vector2 point)
    {
        if (wheel == 0 || dragging || TotalCount == 0)
        {
            return false;
        }
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null || !rect.Contains(point))
        {
            return false;
        }
        // A notch up shows earlier items; notches during a scroll add to where it is heading.
        float from = autoActive ? autoTo : MathF.Round(position);
        int notches = (int)MathF.Round(wheel);
        if (notches == 0)
        {
            notches = Math.Sign(wheel);
        }
        int target = (int)Math.Clamp(from - notches, 0, MaxPosition);
        StartSnap(WheelDuration, Ease.OutCubic, target);
        return true;
    }

    private void Coast(float dt)
    {
        float max = MaxPosition;
        if (OutOfBounds(position))
        {
            float bound = position < 0 ? 0 : max;
            float next = SmoothDamp(position, bound, ref velocity, Math.Max(0.01f, Elasticity), dt);
            if (MathF.Abs(next - bound) < 0.001f)
            {
                velocity = 0;
                SetPosition(bound);
                if (SnapEnabled)
                {
                    StartSnap(0, SnapEase, (int)bound);
                }
                return;
            }
            SetPosition(next);
            return;
        }
        if (velocity != 0)
        {
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (MathF.Abs(velocity) < 0.001f)
            {
                velocity = 0;
            }
            SetPosition(position + velocity * dt);
            if (OutOfBounds(position))
            {
                return;
            }
            if (SnapEnabled && MathF.Abs(velocity) < SnapVelocityThreshold)
            {
                velocity = 0;
                StartSnap(SnapDuration, SnapEase, NearestItem());
            }
            return;
        }
        if (SnapEnabled && TotalCount > 0 && (settlePending || position != MathF.Round(position)))
        {
            StartSnap(SnapDuration, SnapEase, NearestItem());
        }
    }

    private int NearestItem() => (int)Math.Clamp(MathF.Round(position), 0, MaxPosition);

    /// <summary>A critically damped spring toward <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        if (dt <= 0)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}

/// <summary>
/// One visible entry of a <see cref="ScrollList{TItem, TContext}"/>, cloned from the list's cell template and
/// reused for whichever item comes into view.
/// </summary>
public abstract class ScrollCell<TItem, TContext> : Component where TContext : class
{
    /// <summary>The item position this cell shows; -1 while it shows none.</summary>
    public int Index { get; set; } = -1;

    /// <summary>The state shared by the list and all its cells.</summary>
    public TContext? Context { get; private set; }

    internal void SetContext(TContext context) => Context = context;

    public virtual bool IsVisible => SceneObject.ActiveSelf;

    public virtual void SetVisible(bool visible) => SceneObject.SetActive(visible);

    /// <summary>Fills the cell from its item; called when the cell gets another item or a refresh is asked for.</summary>
    public abstract void UpdateContent(TItem item);

    /// <summary>Poses the cell at its place in the visible list, 0 at one end to 1 at the other.</summary>
    public abstract void UpdatePosition(float position);
}

/// <summary>
/// A list that shows a long sequence of items with a small pool of cells. Item i sits at list position
/// <c>(i - scroll) × CellInterval + ScrollOffset</c>; the cells whose position falls within 0 to 1 are shown and
/// posed there, the rest of the pool is hidden. A cell keeps its item while it stays in view, so its content
/// is only filled again when it takes another item or when <see cref="Refresh"/> asks for it.
/// </summary>
public abstract class ScrollList<TItem, TContext> : Component where TContext : class, new()
{
    private readonly List<ScrollCell<TItem, TContext>> pool = new();
    private IReadOnlyList<TItem> items = Array.Empty<TItem>();
    private float currentPosition;

    /// <summary>The state shared by the list and all its cells.</summary>
    public TContext Context { get; } = new();

    /// <summary>The template the cells are cloned from; its object carries a <see cref="ScrollCell{TItem, TContext}"/>.</summary>
    public ObjectTemplate? CellTemplate { get; set; }

    /// <summary>Where the cells are placed; the list's own object when not set.</summary>
    public SceneObject? CellContainer { get; set; }

    /// <summary>List positions between neighbouring items (0.2 shows about five).</summary>
    public float CellInterval { get; set; } = 0.2f;

    /// <summary>The list position of the item at the scroll position (0.5: the middle).</summary>
    public float ScrollOffset { get; set; } = 0.5f;

    public IReadOnlyList<TItem> ItemsSource => items;

    /// <summary>The scroll position the cells were last posed for.</summary>
    public float CurrentPosition => currentPosition;

    /// <summary>The cells made so far (shown or hidden).</summary>
    public IReadOnlyList<ScrollCell<TItem, TContext>> Cells => pool;

    /// <summary>Takes a new item sequence and fills every visible cell again.</summary>
    protected void UpdateContents(IReadOnlyList<TItem> newItems)
    {
        items = newItems ?? Array.Empty<TItem>();
        for (int i = 0; i < pool.Count; i++)
        {
            pool[i].Index = -1;
        }
        Refresh();
    }

    /// <summary>Fills the content of every visible cell again (after a change of shared state).</summary>
    protected void Refresh() => Place(currentPosition, true);

    /// <summary>Poses the cells for a scroll position (in items).</summary>
    protected void UpdatePosition(float position) => Place(position, false);

    private void Place(float position, bool forceRefresh)
    {
        currentPosition = position;
        float interval = CellInterval > 0.001f ? CellInterval : 0.001f;
        // The first item at or after list position 0, and where it sits.
        float p = position - ScrollOffset / interval;
        int firstIndex = (int)MathF.Ceiling(p);
        float firstPosition = (firstIndex - p) * interval;
        int needed = (int)MathF.Floor((1f - firstPosition) / interval) + 1;
        EnsurePool((int)MathF.Floor(1f / interval) + 2);
        int count = pool.Count;
        if (count == 0)
        {
            return;
        }
        needed = Math.Min(needed, count);

        // Slots not used this time are hidden first, so a cell can move to a new item without flicker.
        for (int k = 0; k < count; k++)
        {
            int index = firstIndex + Mod(k - firstIndex, count);
            bool used = index - firstIndex < needed && index >= 0 && index < items.Count;
            if (!used && pool[k].IsVisible)
            {
                pool[k].SetVisible(false);
            }
        }
        for (int n = 0; n < needed; n++)
        {
            int index = firstIndex + n;
            if (index < 0 || index >= items.Count)
            {
                continue;
            }
            var cell = pool[Mod(index, count)];
            if (!cell.IsVisible)
            {
                cell.SetVisible(true);
            }
            if (cell.Index != index || forceRefresh)
            {
                cell.Index = index;
                cell.UpdateContent(items[index]);
            }
            cell.UpdatePosition(firstPosition + n * interval);
        }
    }

    private static int Mod(int a, int m)
    {
        int r = a % m;
        return r < 0 ? r + m : r;
    }

    private void EnsurePool(int size)
    {
        if (CellTemplate == null)
        {
            return;
        }
        var parent = CellContainer ?? SceneObject;
        while (pool.Count < size)
        {
            var obj = CellTemplate.Instantiate(parent);
            var cell = obj.GetComponent<ScrollCell<TItem, TContext>>()
                ?? throw new InvalidOperationException($"Cell template '{CellTemplate.Name}' has no cell component.");
            cell.SetContext(Context);
            cell.Index = -1;
            cell.SetVisible(false);
            pool.Add(cell);
        }
    }
}
