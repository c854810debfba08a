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
        // The picture carries the logo on its left; the promotion sits to the right of it.
        var text = strip.CreateChild("Text");
        text.LocalPosition = new Vector3(rect.Size.X * 0.14f, 0, 0);
        text.AddComponent<UiRect>().Size = new Vector2(rect.Size.X * 0.68f, rect.Size.Y - 10);
        var t = text.AddComponent<UiText>();
        t.Text = ServiceTexts.Format(ServiceTexts.For(Engine).AdBanner, view.Promotion);
        t.FontSize = view.Position is AdPosition.Top or AdPosition.Bottom ? 44 : 32;
        t.Outline = true;
        return strip;
    }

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
            storeObj = Obj.CreateChild("HouseAdStore");
            storeObj.LocalPosition = new Vector3(540, 960, 0);
            storeObj.AddComponent<UiRect>().Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            storeObj.AddComponent<UiImage>().Color = new Color(0.05f, 0.05f, 0.12f, 0.96f);
            storeObj.AddComponent<UiButton>().AddListener(() =>
            {
                storeBanner?.ComeBack();
                storeObj.SetActive(false);
            });
            var text = storeObj.CreateChild("Text");
            text.AddComponent<UiRect>().Size = new Vector2(900, 600);
            var t = text.AddComponent<UiText>();
            t.FontSize = 52;
            t.Outline = true;
        }
        storeObj.Find("Text")!.GetComponent<UiText>()!.Text =
            ServiceTexts.Format(ServiceTexts.For(Engine).AdSongPage, view.Promotion);
        storeObj.SetActive(true);
        storeObj.SetAsLastSibling();
    }

    // ---- full screen -----------------------------------------------------------------------

    internal void BuildFullScreen(FullScreenAd ad)
    {
        TearDownFullScreen();
        shownSecond = -1;
        fullObj = Obj.CreateChild("HouseAdFull");
        fullObj.LocalPosition = new Vector3(540, 960, 0);
        fullObj.AddComponent<UiRect>().Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        fullObj.AddComponent<UiImage>().Color = new Color(0.02f, 0.02f, 0.06f, 0.97f);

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
