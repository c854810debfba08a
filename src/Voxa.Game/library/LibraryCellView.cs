using System.Globalization;
using System.Numerics;
using Voxa.Analysis;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Library;

/// <summary>
/// The part of a song list cell that only the player's own songs and the "Add music" entry use: a status
/// line (waiting, analysing, the file gone, the artist and tempo), the difficulty the song is played at (tap to
/// change it) and a button that takes the song off the list. While a song is analysed, the cell's progress bar
/// and percentage show how far the analysis is, read from the worker without a lock once a frame. On a shipped
/// song's cell all of it is hidden and the cell is exactly what it always was.
/// </summary>
public sealed class LibraryCellView : Component
{
    public Cell? cell;
    public UiText? status;
    public UiButton? difficulty;
    public UiText? difficultyText;
    public UiButton? remove;

    private ItemData? item;
    private int shownPercent = -1;

    /// <summary>The entry shown now (null until the list gives one).</summary>
    public ItemData? Item => item;

    /// <summary>Builds the extra parts into a cell template.</summary>
    public static LibraryCellView AddTo(SceneObject cellObject, Cell cell)
    {
        var view = cellObject.AddComponent<LibraryCellView>();
        view.cell = cell;
        view.status = UiTemplates.Text(cellObject, "status", new Vector2(45, -52), new Vector2(340, 40), "", 28, UiTemplates.Mist, outline: true, align: TextAlign.Left);
        view.difficulty = UiTemplates.Button(cellObject, "difficulty", new Vector2(292, -52), new Vector2(112, 48), "Textures/dropdown", UiTemplates.Ink, "", 26, UiTemplates.Cyan, slice: 20);
        view.difficultyText = view.difficulty.SceneObject.Find("Text")?.GetComponent<UiText>();
        view.remove = UiTemplates.Button(cellObject, "remove", new Vector2(318, 80), new Vector2(54, 54), "Textures/button_round", UiTemplates.Magenta, "×", 40, Color.White, slice: 0);
        cell.extras = view;
        view.Hide();
        return view;
    }

    protected override void OnCreated()
    {
        difficulty?.AddListener(OnDifficulty);
        remove?.AddListener(OnRemove);
    }

    /// <summary>Called by the cell after it filled itself with <paramref name="data"/>.</summary>
    public void Show(ItemData data)
    {
        item = data;
        shownPercent = -1;
        if (data.IsAddEntry)
        {
            SetProgressShown(false);
            if (cell?.id != null)
            {
                cell.id.Text = "+";
            }
            if (cell?.message != null)
            {
                cell.message.Text = LibraryTexts.AddMusic.Now;
            }
            SetStatus(LibraryTexts.AddHint.Now);
            difficulty?.SceneObject.SetActive(false);
            remove?.SceneObject.SetActive(false);
            return;
        }
        if (data.Song is not { } song)
        {
            Hide();
            return;
        }
        SetProgressShown(true);
        remove?.SceneObject.SetActive(true);
        bool canChoose = song.Known && song.State != SongState.Queued;
        difficulty?.SceneObject.SetActive(canChoose);
        if (difficultyText != null)
        {
            difficultyText.Text = LibraryTexts.DifficultyName(song.Difficulty).Now;
        }
        switch (song.State)
        {
            case SongState.Queued:
                ShowAnalysis(song);
                break;
            case SongState.Missing:
                SetStatus(LibraryTexts.FileGone.Now);
                break;
            default:
                // A song that plays, whose last look (another difficulty, the file read again) went wrong, says why.
                SetStatus(song.Problem is ImportProblem.None or ImportProblem.Cancelled ? LibraryTexts.Facts(song).Now : LibraryTexts.Reason(song.Problem).Now);
                break;
        }
    }

    /// <summary>Everything of its own hidden: the cell shows a shipped song.</summary>
    private void Hide()
    {
        SetProgressShown(true);
        status?.SceneObject.SetActive(false);
        difficulty?.SceneObject.SetActive(false);
        remove?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (item?.Song is { State: SongState.Queued } song)
        {
            ShowAnalysis(song);
        }
    }

    private void ShowAnalysis(LibrarySong song)
    {
        int percent = Math.Clamp((int)(song.Progress * 100), 0, 100);
        if (percent == shownPercent)
        {
            return;
        }
        shownPercent = percent;
        if (cell?.progcessFill is { } fill)
        {
            fill.FillAmount = percent / 100f;
        }
        if (cell?.progcessValue is { } value)
        {
            value.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        SetStatus(percent == 0 ? LibraryTexts.Waiting.Now : LibraryTexts.Analysing(percent).Now);
    }

    private void SetProgressShown(bool shown)
    {
        cell?.progcessFill?.SceneObject.Parent?.SetActive(shown);
        cell?.progcessValue?.SceneObject.SetActive(shown);
    }

    private void SetStatus(string text)
    {
        if (status == null)
        {
            return;
        }
        status.SceneObject.SetActive(true);
        status.Text = text;
    }

    private void OnDifficulty()
    {
        if (item?.Song is not { } song)
        {
            return;
        }
        var next = song.Difficulty switch
        {
            Difficulty.Easy => Difficulty.Normal,
            Difficulty.Normal => Difficulty.Hard,
            _ => Difficulty.Easy,
        };
        SongLibrary.Of(Engine).SetDifficulty(song, next);
    }

    private void OnRemove()
    {
        if (item?.Song is { } song)
        {
            SongLibrary.Of(Engine).Remove(song);
        }
    }
}
