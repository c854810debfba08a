using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

/// <summary>A floating tip: shows its text, rises (or sinks) 200 units and fades in one second of real time, then removes itself.</summary>
public sealed class FlyText : Component
{
    public const float Rise = 200f;
    public const float Seconds = 1.0f;

    public string content = "";

    /// <summary>1 rises, -1 sinks; the flight is this times 200 units.</summary>
    public int direction = 1;

    protected override void OnFirstRun()
    {
        var text = SceneObject.GetComponentInChildren<UiText>();
        if (text != null)
        {
            text.Text = content;
        }
        SceneObject.MoveLocalYTo(SceneObject.LocalPosition.Y + direction * Rise, Seconds).SetRealTime();
        if (text != null)
        {
            text.FadeTo(0.1f, Seconds).SetRealTime().OnComplete(SceneObject.Destroy);
        }
        else
        {
            SceneObject.Destroy();
        }
    }
}
