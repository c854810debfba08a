/// <summary>Selection state shared by the song list and all its cells.</summary>
public sealed class Context
{
    /// <summary>Position of the selected song; -1 until the first selection.</summary>
    public int SelectedIndex = -1;

    /// <summary>Called by a cell with its own position when it is tapped.</summary>
    public Action<int>? OnCellClicked;
}
