/*
 * Checks how the social settings choose between the online service and the local one, and what
 * becomes of a finished run while the online one is in use. Each test resets the game, works in
 * its own temporary data folder, passes a GameOptions to SocialManager.ConfigureService and then
 * reads loop.Social, the outbox and DebugLog.Recent. The valid addresses are loopback ones where
 * nothing is expected to answer, so a run stays in the outbox where it can be counted.
 */
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Online;
using Voxa.Rules;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Social;

public sealed class OnlineModeTests
{
    /// <summary>
    /// A row holds the command-line setting, the settings file's text, whether the service is
    /// online, and a piece of the log line. Null means, in turn, no setting, no file and no line
    /// about social services. A wrong scheme and JSON that is cut short both fall back to the local
    /// service with a line.
    /// </summary>
    [Theory]
    [InlineData("server=http://127.0.0.1:9/", null, true, null)]
    [InlineData(null, "{\"server\": \"http://127.0.0.1:9\"}", true, null)]
    [InlineData("server=ftp://example.org", null, false, "not an http or https URL")]
    [InlineData(null, "{\"server\": ", false, "do not read")]
    [InlineData(null, null, false, null)]
    public void A_server_address_makes_the_service_online_and_anything_else_keeps_the_local_one(string? setting, string? file, bool online, string? line)
    {
        var loop = GameTestReset.All();
        string data = Directory.CreateTempSubdirectory("voxa-online-").FullName;
        try
        {
            if (file != null)
            {
                File.WriteAllText(Path.Combine(data, SocialSettingsFile.FileName), file);
            }
            var options = new GameOptions { DataDir = data, Social = setting == null ? Array.Empty<string>() : new[] { setting } };

            SocialManager.ConfigureService(loop, options);

            Assert.Equal(online, loop.Social is OnlineSocialService);
            // The local service must come out configured too, not just be left in place.
            Assert.True(loop.Social.IsConfigured);
            if (line == null)
            {
                Assert.DoesNotContain(DebugLog.Recent, l => l.Contains("social", StringComparison.OrdinalIgnoreCase));
            }
            else
            {
                Assert.Contains(DebugLog.Recent, l => l.Contains(line, StringComparison.Ordinal));
            }
            (loop.Social as IDisposable)?.Dispose();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_run_the_outbox_cannot_take_gives_one_line_and_the_submission_returns_at_once()
    {
        var loop = GameTestReset.All();
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        string data = Directory.CreateTempSubdirectory("voxa-online-").FullName;
        try
        {
            var options = new GameOptions { DataDir = data, Social = new[] { "server=http://127.0.0.1:9" } };
            GameSession.Current.Options = options;
            SocialManager.ConfigureService(loop, options);
            var online = (OnlineSocialService)loop.Social;
            // A file where the outbox folder goes: no run file can be made there.
            string folder = Path.Combine(data, OnlineSocialService.OutboxFolder);
            // A file cannot take a name that a folder holds, so a folder made during configuration
            // goes first.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            File.WriteAllText(folder, "in the way");

            SocialManager.Instance.ReportRun("0", 200, new Replay(0, "h", new[] { 100 }, Array.Empty<RunMark>(), 100));
            // The report does not wait for its write, so the outbox is flushed and one frame runs
            // before the log is read.
            online.Outbox!.Flush();
            loop.Step(1 / 60f, 1 / 60.0);

            Assert.Single(DebugLog.Recent, l => l.Contains("Cannot write the run to the outbox", StringComparison.Ordinal));
            Assert.Empty(online.Outbox.Pending());
            online.Dispose();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_run_goes_to_the_outbox_unless_autoplay_made_it(bool autoplay, int queued)
    {
        var loop = GameTestReset.All();
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        string data = Directory.CreateTempSubdirectory("voxa-online-").FullName;
        try
        {
            var options = new GameOptions { DataDir = data, Autoplay = autoplay, Social = new[] { "server=http://127.0.0.1:9" } };
            GameSession.Current.Options = options;
            SocialManager.ConfigureService(loop, options);
            var online = (OnlineSocialService)loop.Social;

            // The two rows differ only in Autoplay, so the count of 1 or 0 comes from that flag
            // alone.
            SocialManager.Instance.ReportRun("0", 200, new Replay(0, "h", new[] { 100 }, Array.Empty<RunMark>(), 100));

            // Nothing answers on that port: the run waits in the outbox, whole.
            Assert.Equal(queued, online.Outbox!.Pending().Count);
            online.Dispose();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
