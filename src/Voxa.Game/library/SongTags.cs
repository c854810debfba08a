using Voxa.Engine.Audio;

namespace Voxa.Library;

/// <summary>
/// Title, artist, length and the embedded picture of an audio file, read with TagLibSharp from the bytes
/// already in memory (Vorbis comments, Opus tags, ID3, RIFF INFO). The file itself is never opened for writing.
/// </summary>
public sealed class SongTags
{
    public string Title { get; init; } = "";

    public string Artist { get; init; } = "";

    /// <summary>The length the file's headers give, or null when they give none (the decoded length decides).</summary>
    public TimeSpan? Duration { get; init; }

    /// <summary>The front cover (or the first picture) as stored: JPEG or PNG bytes.</summary>
    public byte[]? Picture { get; init; }

    /// <summary>The tags of a file; an unreadable or untagged one gives empty tags, never an exception.</summary>
    public static SongTags Read(byte[] bytes, string name, AudioFormat format)
    {
        string? mime = format switch
        {
            AudioFormat.Mp3 => "taglib/mp3",
            AudioFormat.OggVorbis => "taglib/ogg",
            AudioFormat.Opus => "taglib/opus",
            AudioFormat.Wav => "taglib/wav",
            _ => null,
        };
        if (mime == null)
        {
            return new SongTags();
        }
        try
        {
            using var file = TagLib.File.Create(new MemoryFile(name, bytes), mime, TagLib.ReadStyle.Average);
            var tag = file.Tag;
            byte[]? picture = null;
            if (tag.Pictures is { Length: > 0 } pictures)
            {
                var front = Array.Find(pictures, p => p.Type == TagLib.PictureType.FrontCover) ?? pictures[0];
                picture = front.Data?.Data;
            }
            TimeSpan? duration = file.Properties is { Duration: var d } && d > TimeSpan.Zero ? d : null;
            return new SongTags
            {
                Title = Clean(tag.Title),
                Artist = Clean(tag.FirstPerformer ?? tag.FirstAlbumArtist),
                Duration = duration,
                Picture = picture is { Length: > 0 } ? picture : null,
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged tag is no reason to refuse the song: the file name stands in for the title.
            return new SongTags();
        }
    }

    /// <summary>A tag as one line of text: no control characters, no surrounding spaces, at most 80 characters.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        string s = sb.ToString().Trim();
        return s.Length > 80 ? s[..80].TrimEnd() : s;
    }

    /// <summary>The bytes of a file for TagLib to read; it has nowhere to write.</summary>
    private sealed class MemoryFile : TagLib.File.IFileAbstraction
    {
        private readonly byte[] bytes;

        public MemoryFile(string name, byte[] bytes)
        {
            Name = name;
            this.bytes = bytes;
        }

        public string Name { get; }

        public Stream ReadStream => new MemoryStream(bytes, writable: false);

        public Stream WriteStream => throw new NotSupportedException("the player's files are never written");

        public void CloseStream(Stream stream) => stream.Dispose();
    }
}
