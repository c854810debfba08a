using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

/// <summary>
/// Spectrum bars over the song preview: bar i is scaled vertically by twice the magnitude of frequency bin i.
/// The preview player is the song list screen's, found five levels up the hierarchy when the bars first run.
/// </summary>
public sealed class BarVisulization : Component
{
    public const int Bins = 1024;

    /// <summary>How far up the song list screen sits: bars, cell, content, viewport, list, screen.</summary>
    public const int LevelsToScreen = 5;

    /// <summary>The bars in display order; bar i shows bin i. At most 1024.</summary>
    public List<UiImage> barImage1 = new();

    public AudioPlayer? audi;

    private readonly float[] spectrum = new float[Bins];

    protected override void OnFirstRun()
    {
        var level = SceneObject;
        for (int i = 0; i < LevelsToScreen && level != null; i++)
        {
            level = level.Parent;
        }
        var panel = level?.GetComponent<MainPanel>();
        if (panel == null)
        {
            DebugLog.Log($"Spectrum bars '{SceneObject.Name}' find no song list screen {LevelsToScreen} levels up; they stay still.");
            return;
        }
        audi = panel.audi;
    }

    protected override void OnFixedStep()
    {
        if (audi == null)
        {
            return;
        }
        audi.GetSpectrumData(spectrum, 0);
        int n = Math.Min(barImage1.Count, Bins);
        for (int i = 0; i < n; i++)
        {
            barImage1[i].SceneObject.ScaleYTo(2f * spectrum[i], 0.2f);
        }
    }
}
