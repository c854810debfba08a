using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Tasks;

/// <summary>
/// The log lines of <see cref="GameManager.CaclulateTotalScore"/>, one per song ("name:best"), made and logged
/// behind the frame loop from the values the sum read: the result screen hands the values over and goes on.
/// </summary>
internal sealed class TotalScoreLines : BehindFrames
{
    private readonly string[] names;
    private readonly int[] pending;
    private readonly int[] taken;
    private readonly EngineLoop owner;

    public TotalScoreLines(string[] names, EngineLoop owner)
    {
        this.names = names;
        pending = new int[names.Length];
        taken = new int[names.Length];
        this.owner = owner;
    }

    public int Count => names.Length;

    /// <summary>Logs each song's value, <paramref name="values"/> in the order of the names.</summary>
    public void Log(ReadOnlySpan<int> values)
    {
        lock (Gate)
        {
            values.CopyTo(pending);
            HandOver();
        }
    }

    protected override void Take() => pending.CopyTo(taken, 0);

    protected override void Run()
    {
        for (int i = 0; i < names.Length; i++)
        {
            DebugLog.LogFor(owner, names[i] + ":" + taken[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void Failed(Exception ex) => DebugLog.LogFor(owner, $"The total score's lines: {ex.Message}");
}
