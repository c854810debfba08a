/*
 * Polls the run's combo every frame and rewrites the text on its own object only when the number
 * changes, mostly from strings built at creation.
 */
using System.Globalization;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

/// <summary>The combo (consecutive Perfects) in play, from 2 on: "12 Combo".</summary>
public sealed class ComboCounter : Component
{
    public const int ShowFrom = 2;

    private UiText? text;
    /// <summary>
    /// Starting at -1 lets a first combo of 0 count as a change.
    /// </summary>
    private int shown = -1;
    private string word = "Combo";
    private string[] texts = Array.Empty<string>();
    private GameManager? gm;

    protected override void OnCreated()
    {
        text = GetComponent<UiText>();
        word = LocalizationManager.Instance.GetDesktopTexts().Combo;
        if (text != null)
        {
            text.Text = "";
        }
        // The texts of a whole song's combos, made now rather than one per Perfect in play.
        texts = new string[256];
        // Slots 0 and 1 stay null, so readers must test ShowFrom before indexing.
        for (int i = ShowFrom; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + " " + word;
        }
    }

    protected override void OnFrame()
    {
        if (text == null)
        {
            return;
        }
        // A destroyed manager is looked up again; until one exists the text stays as it was.
        if (gm == null || gm.IsDestroyed)
        {
            gm = GameManager.HasInstance ? GameManager.Instance : null;
            if (gm == null)
            {
                return;
            }
        }
        int combo = gm.comboNum;
        if (combo == shown)
        {
            return;
        }
        shown = combo;
        // 1 gives an empty text, 255 reads the last slot, 256 is built here.
        text.Text = combo < ShowFrom ? "" : combo < texts.Length ? texts[combo] : combo.ToString(CultureInfo.InvariantCulture) + " " + word;
    }
}
