using Voxa.Desktop;
using System.Numerics;
using Voxa.Host;

namespace Voxa.Tests.Host;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: no bars
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars above and below
    [InlineData(0, 0, 0, 0, 1, 1)]              // minimised: still a valid picture
    public void Picture_is_the_largest_centred_916_rect(int w, int h, int x, int y, int pw, int ph)
    {
        Assert.Equal(new Letterbox(x, y, pw, ph), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Window_pixels_map_to_canvas_units_with_y_up()
    {
        var box = Letterbox.Fit(1920, 1080);
        Assert.Equal(new Vector2(0, 1920), box.WindowToCanvas(box.X, box.Y));
        var bottomRight = box.WindowToCanvas(box.X + box.Width, box.Y + box.Height);
        Assert.Equal(1080, bottomRight.X, 2);
        Assert.Equal(0, bottomRight.Y, 2);
        // A click on a bar lands off the canvas, so no control takes it.
        Assert.True(box.WindowToCanvas(10, 540).X < 0);
        var centre = box.WindowToCanvas(960, 540);
        Assert.Equal(540, centre.X, 0);
        Assert.Equal(960, centre.Y, 0);
    }
}
