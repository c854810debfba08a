using System.Globalization;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

/// <summary>The combo (consecutive Perfects) in play, from 2 on: "12 Combo".</summary>
public sealed class ComboCounter : Component
{
    public const int ShowFrom = 2;

    private UiText? text;
    private int shown = -1;
    private string word = "Combo";

    protected override void OnCreated()
    {
        text = GetComponent<UiText>();
        word = LocalizationManager.Instance.GetDesktopTexts().Combo;
        if (text != null)
        {
            text.Text = "";
        }
    }

    protected override void OnFrame()
    {
        if (text == null || !GameManager.HasInstance)
        {
            return;
        }
        int combo = GameManager.Instance.comboNum;
        if (combo == shown)
        {
            return;
        }
        shown = combo;
        text.Text = combo >= ShowFrom ? combo.ToString(CultureInfo.InvariantCulture) + " " + word : "";
    }
}
