using Voxa.Desktop;

namespace Voxa.Tests.Host;

public class RasterizerThreadsTests
{
    [Theory]
    [InlineData(960, 15, 2)]   // the picture at its own size
    [InlineData(1080, 15, 3)]  // a 1080-row display: fullscreen is a little taller
    [InlineData(2160, 15, 5)]  // 4K: five times the pixels, kept inside a 60 Hz frame
    [InlineData(8640, 64, 8)]  // never more than eight
    [InlineData(2160, 2, 2)]   // never more than the cores
    [InlineData(960, 1, 1)]
    [InlineData(0, 15, 3)]     // no display to ask: as for 1080 rows
    [InlineData(-5, 0, 1)]     // nonsense from the system: still a usable count
    public void Threads_follow_the_tallest_picture_within_the_cores(int displayHeight, int cores, int expected)
    {
        Assert.Equal(expected, RasterizerThreads.For(displayHeight, cores));
    }
}
