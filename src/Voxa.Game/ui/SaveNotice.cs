using System.Numerics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// One line on the title screen while the player's progress cannot be saved (the data folder cannot be
/// written): the game plays on, and the player knows their records will not last.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The line shown, or null while progress is saved.</summary>
    public string? Shown { get; private set; }

    protected override void OnCreated()
    {
        var problem = GameSession.Of(Engine).SaveProblem;
        if (problem == null)
        {
            return;
        }
        Shown = LocalizationManager.Instance.GetCurrentLangue() == LangueType.CHINESE
            ? "进度无法保存：" + problem
            : "progress cannot be saved: " + problem;
        UiTemplates.Text(SceneObject, "Text", Vector2.Zero, new Vector2(1000, 90), Shown, 34, UiTemplates.Amber, outline: true);
    }

    /// <summary>Adds the notice to a screen under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static SaveNotice AddTo(SceneObject parent, Vector2 position)
    {
        var obj = parent.CreateChild(nameof(SaveNotice));
        obj.LocalPosition = new Vector3(position, 0);
        return obj.AddComponent<SaveNotice>();
    }
}
