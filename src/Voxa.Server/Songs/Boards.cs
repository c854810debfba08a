using System.Globalization;
using System.Text;

namespace Voxa.Server.Songs;

/// <summary>What a board name and a player name may be.</summary>
public static class Boards
{
    /// <summary>Longest player name, in characters as a reader counts them (text elements).</summary>
    public const int MaxNameLength = 20;

    /// <summary>Longest achievement ID.</summary>
    public const int MaxAchievementIdLength = 64;

    /// <summary>A catalogue ID (digits), a content hash (64 lowercase hex digits) or the total board.</summary>
    public static bool IsWellFormed(string? board)
    {
        if (string.IsNullOrEmpty(board))
        {
            return false;
        }
        if (board == SongBook.TotalBoard || IsContentHash(board))
        {
            return true;
        }
        if (board.Length > 6)
        {
            return false;
        }
        foreach (char c in board)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsContentHash(string s)
    {
        if (s.Length != 64)
        {
            return false;
        }
        foreach (char c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The name as it is kept (trimmed, in composed form), or null with the reason: 1 to 20 characters of letters,
    /// digits, single spaces, '_', '-' and '.', so no control character, quote, bracket or semicolon ever reaches a
    /// board.
    /// </summary>
    public static string? NormaliseName(string? raw, out string reason)
    {
        reason = "";
        if (raw == null)
        {
            reason = "a name is needed";
            return null;
        }
        string name;
        try
        {
            name = raw.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            reason = "the name is not valid text";
            return null;
        }
        int length = new StringInfo(name).LengthInTextElements;
        if (length == 0 || length > MaxNameLength)
        {
            reason = $"a name is 1 to {MaxNameLength} characters long";
            return null;
        }
        char previous = ' ';
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(name, i) || !char.IsLetterOrDigit(name, i))
                {
                    reason = "a name holds letters, digits, spaces, '_', '-' and '.' only";
                    return null;
                }
                i++;
                previous = 'a';
                continue;
            }
            var category = char.GetUnicodeCategory(c);
            bool ok = char.IsLetterOrDigit(c)
                || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                || c is '_' or '-' or '.'
                || (c == ' ' && previous != ' ');
            if (!ok)
            {
                reason = c == ' '
                    ? "a name has no two spaces in a row"
                    : "a name holds letters, digits, spaces, '_', '-' and '.' only";
                return null;
            }
            previous = c;
        }
        return name;
    }

    /// <summary>An achievement ID: 1 to 64 of ASCII letters, digits, '_', '-' and '.'.</summary>
    public static bool IsAchievementId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxAchievementIdLength)
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }
}
