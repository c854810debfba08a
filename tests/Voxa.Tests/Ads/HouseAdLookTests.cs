/*
 * Checks how house advertisements look and behave: the banner caption's font size, the choice of
 * song to promote, and the song page behind a banner. The first two call `HouseAdPresenter` and
 * `AdService` directly, while the page test runs `Init`, shows a banner and taps its way through
 * the presenter.
 */
using System.Numerics;
using Ad.Google;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Ui;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class HouseAdLookTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    private GoogleBanner B1 => (GoogleBanner)stage.Google.dict_Banner["b1"];

    [Theory]
    [InlineData("Velvet Groove", 44)]
    [InlineData("A Very Long Song Name That Goes On And On", 24)]
    [InlineData("夜空中最亮的星星永远照亮我", 40)]
    public void The_banner_caption_fits_beside_the_logo_shrinking_long_names(string song, float atMost)
    {
        // The box is what a 1080 by 168 strip leaves beside the logo, less 24 in width and 12 in
        // height, so 156 high.
        var box = new Vector2(1080 * (1 - HouseAdPresenter.LogoShare) - 24, 168 - 12);
        string caption = HouseAdPresenter.Caption(new Voxa.Engine.Services.ServiceTexts().AdBanner, song);
        float size = HouseAdPresenter.FitFontSize(caption, box, 44);

        Assert.Equal(2, caption.Split('\n').Length);
        Assert.True(size <= atMost, $"{size} for \"{song}\"");
        Assert.True(size >= 12);
        foreach (var line in caption.Split('\n'))
        {
            // Width is estimated, not measured: 0.56 em below U+1100, a full em above. Thirteen
            // Chinese characters at size 40 come to 520.
            float em = line.Sum(c => c < 0x1100 ? 0.56f : 1f);
            Assert.True(em * size <= box.X + 1, $"\"{line}\" is {em * size} wide at {size}");
        }
    }

    [Fact]
    public void No_advertisement_promotes_the_song_being_played()
    {
        var service = AdService.Current;
        service.PlayingSong = "Song A";
        // Several picks in a row, so that one lucky choice can't hide a repeat of the playing
        // song.
        for (int i = 0; i < 6; i++)
        {
            Assert.NotEqual("Song A", service.NextPromotion());
        }
        service.Promotions = new[] { "Song A" };
        Assert.Equal("Song A", service.NextPromotion()); // nothing else to promote
    }

    [Fact]
    public void The_song_page_shows_the_song_and_play_asks_for_it()
    {
        stage.Init();
        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom);
        stage.Settle();
        var presenter = AdService.Current.Presenter!;
        string song = B1.bannerView!.Promotion;
        string? asked = null;
        AdService.Current.PlayRequested += s => asked = s;

        stage.Host.TapObject(presenter.StripOf(B1.bannerView!)!);
        stage.Settle();
        var page = presenter.StoreButton!.Obj;
        Assert.Equal(song, page.Find("Name")!.GetComponent<UiText>()!.Text);
        // Opening the page must not start the song; only the play button raises `PlayRequested`,
        // and it also closes the page.
        Assert.Null(asked);

        stage.Host.TapObject(presenter.PlayButton!.Obj);
        stage.Settle();
        Assert.Equal(song, asked);
        Assert.Null(presenter.StoreButton);
    }
}
