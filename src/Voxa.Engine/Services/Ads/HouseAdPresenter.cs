using System.Globalization;
using System.Numerics;
using Voxa.Engine.Assets;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// Draws the house advertisements on a canvas above everything else: banner strips at their anchors, the
/// song page a clicked banner opens, and full-screen advertisements with a close button (the rewarded kinds
/// count down to their reward in real time, since the game is usually frozen behind them).
/// Lives on a root object that survives scene loads; everything here runs on the frame loop.
/// </summary>
public sealed class HouseAdPresenter : Component
{
    public const int SortOrder = 1000;
    public const string RootName = "HouseAds";

    private readonly List<BannerSlot> slots = new();
    private SceneObject? fullObj;
    private UiText? fullTitle;
    private UiText? countdownText;
    private SceneObject? storeObj;
    private BannerView? storeBanner;
    private int shownSecond = -1;

    private AdService Service => Engine.Ads;

    /// <summary>Makes the presenter on a root object of the loop's running scene that survives scene loads.</summary>
    internal static HouseAdPresenter Create(EngineLoop loop)
    {
        var root = new SceneObject(RootName) { Layer = DrawLayer.Overlay, KeepAcrossLoads = true };
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.GetComponent<Canvas>()!.BlocksInput = false;
        loop.Scenes.Active.Add(root);
        return root.AddComponent<HouseAdPresenter>();
    }

    /// <summary>The close button of the full-screen advertisement, or null.</summary>
    public UiButton? CloseButton => fullObj?.Find("HouseAdClose")?.GetComponent<UiButton>();

    /// <summary>The advertisement's own picture (clicking it leaves for the song page), or null.</summary>
    public UiButton? BodyButton => fullObj?.Find("HouseAdBody")?.GetComponent<UiButton>();

    /// <summary>The strip drawn for a banner, or null when it is not on screen.</summary>
    public SceneObject? StripOf(BannerView view)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].View == view && slots[i].Obj.ActiveSelf)
            {
                return slots[i].Obj;
            }
        }
        return null;
    }

    /// <summary>The "come back" button of the song page a clicked banner opened, or null.</summary>
    public UiButton? StoreButton => storeObj is { ActiveSelf: true } ? storeObj.GetComponent<UiButton>() : null;

    /// <summary>Closes the full-screen advertisement as its close button does.</summary>
    public void CloseFullScreen()
    {
        var ad = Service.FullScreen;
        if (ad == null)
        {
            return;
        }
        Service.ClearFullScreen();
        TearDownFullScreen();
        ad.Closed();
    }

    protected override void OnFrame()
    {
        SyncBanners();
        var service = Service;
        var ad = service.FullScreen;
        if (ad == null)
        {
            return;
        }
        if (fullObj == null || fullObj.IsDestroyed)
        {
            BuildFullScreen(ad);
        }
        if (ad.IsRewarded && !ad.RewardEarned)
        {
            service.RewardSecondsLeft = Math.Max(0, service.RewardSecondsLeft - Clock.UnscaledDeltaTime);
            if (service.RewardSecondsLeft <= 0)
            {
                ad.RewardDue();
                SetCountdown(0);
            }
            else
            {
                SetCountdown((int)Math.Ceiling(service.RewardSecondsLeft));
            }
        }
    }

    private void SetCountdown(int seconds)
    {
        if (countdownText == null || seconds == shownSecond)
        {
            return;
        }
        shownSecond = seconds;
        var texts = ServiceTexts.For(Engine);
        countdownText.Text = seconds > 0
            ? ServiceTexts.Format(texts.AdRewardIn, seconds.ToString(CultureInfo.InvariantCulture))
            : texts.AdRewardEarned;
    }

    // ---- banners ---------------------------------------------------------------------------

    private sealed class BannerSlot
    {
        public BannerView View = null!;
        public SceneObject Obj = null!;
        public AdPosition Placed;
    }

    private void SyncBanners()
    {
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var slot = slots[i];
            if (slot.View.IsDestroyed || slot.View.IsClosed || slot.Obj.IsDestroyed)
            {
                if (!slot.Obj.IsDestroyed)
                {
                    slot.Obj.Destroy();
                }
                slots.RemoveAt(i);
            }
        }
        var banners = Service.BannerRefs;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (!banners[i].TryGetTarget(out var view) || view.IsClosed)
            {
                // Dropped by the game, or closed for good: it is never drawn again.
                banners.RemoveAt(i);
                continue;
            }
            if (view.Promotion == Service.PlayingSong && Service.Promotions.Count > 1)
            {
                // Never advertise the song being played: the strip promotes another one.
                view.Promotion = Service.NextPromotion();
                if (FindSlot(view) is { } shown && shown.Obj.Find("Text")?.GetComponent<UiText>() is { } caption)
                {
                    caption.Text = Caption(ServiceTexts.For(Engine).AdBanner, view.Promotion);
                }
            }
            var slot = FindSlot(view);
            if (slot == null)
            {
                if (!view.IsDrawn)
                {
                    continue;
                }
                slot = new BannerSlot { View = view, Obj = BuildStrip(view), Placed = view.Position };
                slots.Add(slot);
            }
            bool drawn = view.IsDrawn;
            if (slot.Obj.ActiveSelf != drawn)
            {
                slot.Obj.SetActive(drawn);
            }
            if (slot.Placed != view.Position)
            {
                slot.Placed = view.Position;
                slot.Obj.LocalPosition = AnchorPosition(view.Position);
            }
        }
        if (storeObj != null && storeBanner != null && !storeBanner.IsOpened && storeObj.ActiveSelf)
        {
            storeObj.SetActive(false);
        }
    }

    private BannerSlot? FindSlot(BannerView view)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].View == view)
            {
                return slots[i];
            }
        }
        return null;
    }

    /// <summary>Width and height of a strip on the 1080×1920 canvas (the standard size scaled to the canvas).</summary>
    public static Vector2 StripSize(AdPosition pos) =>
        pos is AdPosition.Top or AdPosition.Bottom ? new Vector2(1080, 168) : new Vector2(720, 112);

    /// <summary>Where a strip's centre sits for an anchor.</summary>
    public static Vector3 AnchorPosition(AdPosition pos)
    {
        var size = StripSize(pos);
        float halfW = size.X / 2, halfH = size.Y / 2;
        return pos switch
        {
            AdPosition.Top => new Vector3(540, Canvas.ReferenceHeight - halfH, 0),
            AdPosition.Bottom => new Vector3(540, halfH, 0),
            AdPosition.TopLeft => new Vector3(halfW, Canvas.ReferenceHeight - halfH, 0),
            AdPosition.TopRight => new Vector3(Canvas.ReferenceWidth - halfW, Canvas.ReferenceHeight - halfH, 0),
            AdPosition.BottomLeft => new Vector3(halfW, halfH, 0),
            AdPosition.BottomRight => new Vector3(Canvas.ReferenceWidth - halfW, halfH, 0),
            _ => new Vector3(540, Canvas.ReferenceHeight / 2, 0),
        };
    }

    private SceneObject BuildStrip(BannerView view)
    {
        var strip = Obj.CreateChild("HouseAdBanner");
        strip.LocalPosition = AnchorPosition(view.Position);
        var rect = strip.AddComponent<UiRect>();
        rect.Size = StripSize(view.Position);
        var img = strip.AddComponent<UiImage>();
        img.Sprite = "Ad/banner";
        img.Color = Color.White;
        strip.AddComponent<UiButton>().AddListener(() => OpenStore(view));
        // The picture carries the logo on its left (the first 40 % of its width); the caption takes the rest.
        var text = strip.CreateChild("Text");
        float left = rect.Size.X * LogoShare;
        var box = new Vector2(rect.Size.X - left - 24, rect.Size.Y - 12);
        text.LocalPosition = new Vector3((left - 12) / 2, 0, 0);
        text.AddComponent<UiRect>().Size = box;
        var t = text.AddComponent<UiText>();
        t.Text = Caption(ServiceTexts.For(Engine).AdBanner, view.Promotion);
        t.FontSize = FitFontSize(t.Text, box, view.Position is AdPosition.Top or AdPosition.Bottom ? 44 : 32);
        t.Outline = true;
        return strip;
    }

    /// <summary>Share of the banner picture's width its logo takes.</summary>
    public const float LogoShare = 0.40f;

    /// <summary>The banner's caption from its text (the song on one line, the call to play below it).</summary>
    public static string Caption(string format, string song) => ServiceTexts.Format(format, song);

    /// <summary>
    /// The largest size up to <paramref name="max"/> at which every line of <paramref name="text"/> fits the box,
    /// by the widths glyphs have in the game's faces (Latin about 0.56 em, CJK and other wide ones 1 em).
    /// </summary>
    public static float FitFontSize(string text, Vector2 box, float max) => TextFit.FitFontSize(text, box, max);

    private void OpenStore(BannerView view)
    {
        if (!view.IsDrawn)
        {
            return;
        }
        view.Click();
        storeBanner = view;
        if (storeObj == null || storeObj.IsDestroyed)
        {
            storeObj = BuildSongPage();
        }
        var cover = Service.CoverOf(view.Promotion);
        var pic = storeObj.Find("Cover")!.GetComponent<UiImage>()!;
        pic.Sprite = cover;
        pic.Color = cover != null ? Color.White : Color.FromHex("#1A1238");
        var name = storeObj.Find("Name")!.GetComponent<UiText>()!;
        name.Text = view.Promotion;
        name.FontSize = FitFontSize(view.Promotion, new Vector2(900, 120), 72);
        storeObj.SetActive(true);
        storeObj.SetAsLastSibling();
    }

    /// <summary>The song page a banner opens: the song's cover and name, Play, and a way back to the game.</summary>
    private SceneObject BuildSongPage()
    {
        var page = Obj.CreateChild("HouseAdStore");
        page.LocalPosition = new Vector3(540, 960, 0);
        page.AddComponent<UiRect>().Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        page.AddComponent<UiImage>().Color = new Color(0.03f, 0.03f, 0.09f, 1f);
        // Tapping anywhere but Play comes back, as from a store page.
        page.AddComponent<UiButton>().AddListener(ComeBackFromPage);

        var cover = page.CreateChild("Cover");
        cover.LocalPosition = new Vector3(0, 250, 0);
        cover.AddComponent<UiRect>().Size = new Vector2(720, 720);
        var coverImg = cover.AddComponent<UiImage>();
        coverImg.PreserveAspect = true;
        coverImg.RaycastTarget = false;

        var name = page.CreateChild("Name");
        name.LocalPosition = new Vector3(0, -200, 0);
        name.AddComponent<UiRect>().Size = new Vector2(900, 120);
        var nameText = name.AddComponent<UiText>();
        nameText.Outline = true;

        var play = page.CreateChild("Play");
        play.LocalPosition = new Vector3(0, -420, 0);
        play.AddComponent<UiRect>().Size = new Vector2(520, 150);
        var playImg = play.AddComponent<UiImage>();
        playImg.Sprite = "Textures/button";
        playImg.Color = Color.FromHex("#FF3FA4");
        play.AddComponent<UiButton>().AddListener(PlayFromPage);
        var playLabel = play.CreateChild("Text");
        playLabel.AddComponent<UiRect>().Size = new Vector2(520, 150);
        var label = playLabel.AddComponent<UiText>();
        var texts = ServiceTexts.For(Engine);
        label.Text = texts.AdPlay;
        label.FontSize = 60;
        label.Outline = true;

        var back = page.CreateChild("Back");
        back.LocalPosition = new Vector3(0, -640, 0);
        back.AddComponent<UiRect>().Size = new Vector2(900, 90);
        var backText = back.AddComponent<UiText>();
        backText.Text = texts.AdSongPage;
        backText.FontSize = 40;
        backText.Color = Color.FromHex("#C9C3F0");
        return page;
    }

    /// <summary>The Play button of the song page, or null while no page is open.</summary>
    public UiButton? PlayButton => storeObj is { ActiveSelf: true } ? storeObj.Find("Play")?.GetComponent<UiButton>() : null;

    private void ComeBackFromPage()
    {
        storeBanner?.ComeBack();
        storeObj?.SetActive(false);
    }

    private void PlayFromPage()
    {
        string? song = storeBanner?.Promotion;
        ComeBackFromPage();
        if (song != null)
        {
            Service.RequestPlay(song);
        }
    }

    // ---- full screen -----------------------------------------------------------------------

    internal void BuildFullScreen(FullScreenAd ad)
    {
        TearDownFullScreen();
        shownSecond = -1;
        fullObj = Obj.CreateChild("HouseAdFull");
        fullObj.LocalPosition = new Vector3(540, 960, 0);
        fullObj.AddComponent<UiRect>().Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        // Opaque: nothing of the screen beneath (its own close buttons) shows through the card.
        fullObj.AddComponent<UiImage>().Color = new Color(0.02f, 0.02f, 0.06f, 1f);

        var body = fullObj.CreateChild("HouseAdBody");
        body.LocalPosition = new Vector3(0, 40, 0);
        body.AddComponent<UiRect>().Size = new Vector2(900, 1300);
        var pic = body.AddComponent<UiImage>();
        pic.Sprite = "Ad/interstitial";
        pic.PreserveAspect = true;
        body.AddComponent<UiButton>().AddListener(ad.BodyClicked);

        var title = fullObj.CreateChild("Title");
        title.LocalPosition = new Vector3(0, 750, 0);
        title.AddComponent<UiRect>().Size = new Vector2(960, 200);
        fullTitle = title.AddComponent<UiText>();
        fullTitle.FontSize = 64;
        fullTitle.Outline = true;
        fullTitle.Text = ad.Promotion;

        var caption = fullObj.CreateChild("Caption");
        caption.LocalPosition = new Vector3(0, -520, 0);
        caption.AddComponent<UiRect>().Size = new Vector2(960, 160);
        var cap = caption.AddComponent<UiText>();
        cap.FontSize = 44;
        cap.Outline = true;
        var texts = ServiceTexts.For(Engine);
        cap.Text = ad.IsRewarded ? texts.AdWatchToEnd : texts.AdNewSong;

        if (ad.IsRewarded)
        {
            var cd = fullObj.CreateChild("Countdown");
            cd.LocalPosition = new Vector3(0, -720, 0);
            cd.AddComponent<UiRect>().Size = new Vector2(960, 120);
            countdownText = cd.AddComponent<UiText>();
            countdownText.FontSize = 44;
            countdownText.Outline = true;
            SetCountdown((int)Math.Ceiling(Service.RewardSecondsLeft));
        }

        var close = fullObj.CreateChild("HouseAdClose");
        close.LocalPosition = new Vector3(440, 860, 0);
        close.AddComponent<UiRect>().Size = new Vector2(120, 120);
        var closeImg = close.AddComponent<UiImage>();
        closeImg.Sprite = "Ad/close";
        close.AddComponent<UiButton>().AddListener(CloseFullScreen);
        if (Resources.Exists("Ad/close", ".png"))
        {
            return;
        }
        // Without the picture, a flat button with a cross.
        var x = close.CreateChild("Text");
        x.AddComponent<UiRect>().Size = new Vector2(120, 120);
        var xt = x.AddComponent<UiText>();
        xt.Text = "X";
        xt.FontSize = 64;
        xt.Color = Color.Black;
    }

    internal void TearDownFullScreen()
    {
        if (fullObj != null && !fullObj.IsDestroyed)
        {
            fullObj.Destroy();
        }
        fullObj = null;
        fullTitle = null;
        countdownText = null;
    }
}
