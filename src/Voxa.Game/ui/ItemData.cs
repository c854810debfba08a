/// <summary>One entry of the song list, made from a catalogue record when the song list opens.</summary>
public sealed class ItemData
{
    public int ID { get; set; }

    /// <summary>The song's name.</summary>
    public string Message { get; set; } = "";

    /// <summary>Name of the song's picture under "MusicSprite/".</summary>
    public string icon { get; set; } = "";
}
