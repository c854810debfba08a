/// <summary>One language's table of the texts the screens write themselves.</summary>
public interface ILangueKey
{
    string Start { get; }

    string Rank { get; }

    string Select { get; }

    string GameWin { get; }

    string GameLose { get; }

    string LastScore { get; }

    string HighScore { get; }

    string Revive { get; }

    string Again { get; }

    string Return { get; }

    string Guide { get; }

    string ChineseText { get; }

    string EnglishText { get; }
}
