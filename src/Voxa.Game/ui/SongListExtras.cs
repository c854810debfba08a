using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The way back from the song list to the title: Escape, Backspace or the pad's B, and a small back button above
/// the list's top-left corner; F1 opens the settings from here too.
/// </summary>
public sealed class SongListExtras : Component
{
    public static readonly Vector2 BackPosition = new(80, 1655);

    public static void Build(SceneObject panel)
    {
        var back = UiTemplates.Button(panel, "backBtn", BackPosition, new Vector2(90, 90), "Textures/button_round", UiTemplates.Cyan, "<", 52, Color.White, slice: 0);
        back.SceneObject.AddComponent<SongListExtras>();
    }

    protected override void OnCreated() => GetComponent<UiButton>()?.AddListener(Back);

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (Overlays.AnyOpen(Engine))
        {
            return;
        }
        if (input.WasKeyPressed(Keys.Escape) || input.WasKeyPressed(KeyCode.Back))
        {
            Back();
        }
        else if (input.WasKeyPressed(KeyCode.F1))
        {
            SettingsPanel.Open(Engine, SceneNames.Main);
        }
    }

    public void Back() => Engine.Scenes.Load(SceneNames.Enter);
}
