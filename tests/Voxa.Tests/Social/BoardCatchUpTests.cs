using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Social;

public sealed class BoardCatchUpTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("voxa-catchup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(null, 300L, true)] // the board never heard of the player: the stored total goes up
    [InlineData(100L, 300L, true)] // killed between the best score and the board: made good
    [InlineData(300L, 300L, false)] // up to date: nothing is sent
    [InlineData(500L, 500L, false)] // the board holds more (another machine's scores): left alone
    public void Signing_in_submits_the_stored_total_when_the_board_is_behind(long? onBoard, long expected, bool logged)
    {
        var loop = GameTestReset.All();
        File.WriteAllText(Path.Combine(dir, "Music.csv"), "songs\nID,name,icon,speed\n0,Alpha,a,4\n1,Bravo,b,4\n");
        Resources.Root = dir;
        Preferences.SetInt("Alpha", 120);
        Preferences.SetInt("Bravo", 180);
        SocialService.Current.Configure(dir, new[] { "player=ada" });
        if (onBoard is { } kept)
        {
            SocialService.Current.Leaderboards.Submit(SocialManager.LeaderboardId, "ada", kept);
        }
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        var host = new HeadlessHost(loop);

        SocialManager.Instance.Login();
        host.RunSeconds(1);

        Assert.True(SocialService.Current.Leaderboards.TryGet(SocialManager.LeaderboardId, "ada", out long now));
        Assert.Equal(expected, now);
        Assert.Equal(logged, DebugLog.Recent.Any(l => l.Contains("submitting the total again", StringComparison.Ordinal)));
    }
}
