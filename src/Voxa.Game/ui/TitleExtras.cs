using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// What the desktop adds to the title screen, beside the title's own controls: a gear button in the top-left
/// corner (and F1) that opens the settings, and a keyboard and gamepad focus over start, leaderboard, language
/// list and gear (Tab or the arrows move it, Enter presses; Enter with nothing focused starts).
/// </summary>
public sealed class TitleExtras : Component
{
    public const string GearName = "settingsBtn";

    public static readonly Vector2 GearPosition = new(110, 1800);

    public UiButton? gear;
    private UiFocusGroup? focus;

    /// <summary>Builds the gear under the title's panel; the panel's own controls stay as they are.</summary>
    public static UiButton BuildGear(SceneObject panel)
    {
        var gear = UiTemplates.Button(panel, GearName, GearPosition, new Vector2(120, 120), null, UiTemplates.Ink.WithAlpha(0f), "", 40, Color.White, slice: 0);
        var obj = gear.SceneObject;
        // A gear of plain shapes: eight teeth round a ring, a dark hub.
        for (int i = 0; i < 8; i++)
        {
            var tooth = UiTemplates.Panel(obj, "tooth" + i, Vector2.Zero, new Vector2(30, 30), UiTemplates.Cyan).SceneObject;
            float a = i * MathF.PI / 4;
            tooth.LocalPosition = new Vector3(MathF.Cos(a) * 42, MathF.Sin(a) * 42, 0);
            tooth.LocalEulerAngles = new Vector3(0, 0, i * 45f);
        }
        UiTemplates.Image(obj, "ring", Vector2.Zero, new Vector2(88, 88), "Textures/button_round", UiTemplates.Cyan).Color = UiTemplates.Cyan;
        UiTemplates.Image(obj, "hub", Vector2.Zero, new Vector2(38, 38), "Textures/button_round", UiTemplates.Night).Color = UiTemplates.Night;
        // The label child stays last and empty: the gear says nothing, its name is for readers of the scene.
        obj.Find("Text")!.SetAsLastSibling();
        return gear;
    }

    protected override void OnCreated()
    {
        var panel = SceneObject;
        gear = panel.Find(GearName)?.GetComponent<UiButton>() ?? BuildGear(panel);
        gear.AddListener(OpenSettings);
        focus = panel.GetComponent<UiFocusGroup>() ?? panel.AddComponent<UiFocusGroup>();
        focus.Add(Require<UiButton>("startBtn"))
            .Add(Require<UiButton>("rankBtn"))
            .Add(Require<UiDropdown>("Dropdown"))
            .Add(gear);
        focus.Default = Require<UiButton>("startBtn");
    }

    protected override void OnFrame()
    {
        if (Engine.Input.WasKeyPressed(KeyCode.F1) && !Overlays.AnyOpen(Engine))
        {
            OpenSettings();
        }
    }

    private void OpenSettings() => SettingsPanel.Open(Engine, SceneNames.Enter);
}
