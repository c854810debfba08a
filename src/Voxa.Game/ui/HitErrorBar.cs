using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The hit-error bar (when the player has it on): ticks for the last <see cref="Ticks"/> judged presses, each
/// where its error lies over ±<see cref="RangeMs"/> (early to the left, late to the right), the newest brightest.
/// </summary>
public sealed class HitErrorBar : Component
{
    public const int Ticks = 20;
    public const float RangeMs = 150f;
    public const float Width = 600f;

    private readonly UiImage[] ticks = new UiImage[Ticks];
    private GameManager? gm;
    private int shownCount = -1;
    private int settingsSeen = -1;
    private SceneObject? body;

    /// <summary>The canvas x offsets (from the bar's centre) of the ticks shown, oldest first.</summary>
    public List<float> TickOffsets { get; } = new(Ticks);

    protected override void OnCreated()
    {
        body = SceneObject.Find("body");
        var holder = SceneObject.Find("body/ticks") ?? SceneObject;
        for (int i = 0; i < Ticks; i++)
        {
            var obj = holder.CreateChild("tick" + i);
            obj.AddComponent(new UiRect { Size = new Vector2(6, 46) });
            ticks[i] = obj.AddComponent<UiImage>();
            ticks[i].RaycastTarget = false;
            obj.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        var settings = GameSettings.Of(Engine);
        if (settings.Version != settingsSeen)
        {
            settingsSeen = settings.Version;
            body?.SetActive(settings.HitErrorBar);
        }
        gm ??= GameManager.HasInstance ? GameManager.Instance : null;
        if (gm == null)
        {
            return;
        }
        var errors = gm.Record.TapErrorsMs;
        if (errors.Count == shownCount)
        {
            return;
        }
        shownCount = errors.Count;
        TickOffsets.Clear();
        int first = Math.Max(0, errors.Count - Ticks);
        int n = errors.Count - first;
        for (int i = 0; i < Ticks; i++)
        {
            var tick = ticks[i];
            if (i >= n)
            {
                // Only before the twentieth press: a tick once shown stays, and moves.
                if (tick.SceneObject.ActiveSelf)
                {
                    tick.SceneObject.SetActive(false);
                }
                continue;
            }
            float e = errors[first + i];
            float x = Math.Clamp(e / RangeMs, -1f, 1f) * (Width / 2);
            TickOffsets.Add(x);
            tick.SceneObject.LocalPosition = new Vector3(x, 0, 0);
            float age = (n - 1 - i) / (float)Ticks;
            var c = Math.Abs(e) <= 70.6f ? UiTemplates.Cyan : UiTemplates.Amber;
            tick.Color = c.WithAlpha(1f - 0.85f * age);
            if (!tick.SceneObject.ActiveSelf)
            {
                tick.SceneObject.SetActive(true);
            }
        }
    }
}
