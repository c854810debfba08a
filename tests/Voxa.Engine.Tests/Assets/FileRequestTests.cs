/*
 * Sends file requests for a small package folder and checks the bytes, text or error that come
 * back. The constructor writes the package and Dispose removes it. An answer arrives only when the
 * engine loop steps, so each test sends first, then steps, then looks.
 */
using System.Collections;
using Voxa.Engine.Assets;
using Voxa.Engine.Tests.Support;

namespace Voxa.Engine.Tests.EngineCore.Assets;

public sealed class FileRequestTests : IDisposable
{
    private readonly string package = Path.Combine(Path.GetTempPath(), "voxa-pkg-" + Guid.NewGuid().ToString("N"));

    public FileRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(package, "assets", "GameAsset"));
        File.WriteAllBytes(Path.Combine(package, "assets", "GameAsset", "songs"), new byte[] { 1, 2, 3 });
        // The byte order mark takes three bytes in UTF-8 and the JSON sixteen, hence the 19 in the
        // rows below.
        File.WriteAllText(Path.Combine(package, "ad.json"), "\uFEFF{\"DeviceID\":\"x\"}");
    }

    public void Dispose() => Directory.Delete(package, recursive: true);

    /// <summary>
    /// {0} becomes the package folder, and what follows "!" names an entry inside it. A null error
    /// part means success; otherwise it is a piece of the expected message.
    /// </summary>
    [Theory]
    [InlineData("file://{0}!assets/GameAsset/songs", null, 3)]
    [InlineData("file://{0}/ad.json", null, 19)]
    [InlineData("{0}/ad.json", null, 19)]
    [InlineData("file://{0}!assets/GameAsset/nothing", "file not found", 0)]
    [InlineData("file://{0}!", "bad package entry", 0)]
    [InlineData("file://{0}!../outside", "bad package entry", 0)]
    [InlineData("file://{0}/assets", "folder", 0)]
    [InlineData("http://example.invalid/x", "only local file addresses", 0)]
    [InlineData("", "empty address", 0)]
    public void Addresses_and_their_answers(string address, string? errorPart, int length)
    {
        // The loop is not kept in a variable because it is reached through EngineLoop.Current
        // below.
        new TestLoop();
        var request = FileRequest.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, address, package)).Send();
        // This holds for the bad addresses too: even an empty one reports its error only after a
        // frame.
        Assert.False(request.IsDone);
        EngineLoop.Current!.Step(1 / 60f, 1 / 60.0);
        Assert.True(request.IsDone);
        if (errorPart == null)
        {
            Assert.Null(request.Error);
            Assert.Equal(length, request.Bytes!.Length);
        }
        else
        {
            Assert.Contains(errorPart, request.Error, StringComparison.Ordinal);
            Assert.Null(request.Bytes);
            Assert.Null(request.Text);
        }
    }

    [Fact]
    public void A_frame_task_waits_for_the_answer_and_reads_its_text()
    {
        var t = new TestLoop();
        var host = t.Load("S", s => s.Create("loader")).FindShown("loader")!.AddComponent(new Host());
        string? text = null;
        long doneFrame = 0;
        IEnumerator Fetch()
        {
            var request = FileRequest.Get("file://" + package + "/ad.json").Send();
            yield return request;
            text = request.Text;
            doneFrame = Voxa.Engine.Time.Clock.FrameCount;
        }
        long start = Voxa.Engine.Time.Clock.FrameCount;
        host.StartTask(Fetch());
        t.Step(3);
        // Text comes without the byte order mark, although Bytes counts it.
        Assert.Equal("{\"DeviceID\":\"x\"}", text);
        // Three frames are stepped, but the task must go on in the first one after it started.
        Assert.Equal(start + 1, doneFrame);
    }

    [Fact]
    public void The_package_is_the_resources_folder()
    {
        var t = new TestLoop();
        // Set before the address is built, because ApplicationDataPath is expected to follow Root.
        Resources.Root = package;
        var request = FileRequest.Get("file://" + Resources.ApplicationDataPath + "!assets/GameAsset/songs").Send();
        t.Step();
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Bytes);
    }
}
