using Voxa.Rules;

namespace Voxa.Online;

/// <summary>A social service that takes whole runs, with their replays, for a server to verify (the online one).</summary>
public interface IRunSubmitter
{
    /// <summary>Queues the run for its board; it reaches the server when it can, however long that takes.</summary>
    void SubmitRun(string board, int score, Replay replay);
}
