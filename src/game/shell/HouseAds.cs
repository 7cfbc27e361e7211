using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Services;

namespace Shopwright.Shell;

/// <summary>
/// The game's own offline adverts: a friendly banner strip while a banner is requested, and a full-screen
/// card for an interstitial: a picture of the game's own shop, nothing to read, closed with a big round close
/// button that is there at once, or by itself after 5 s. Nothing is fetched, nothing is tracked, and nothing
/// here ever opens a link. Every request is taken as it is made; only how it looks is the game's.
/// </summary>
/// <remarks>
/// <para>A banner request holds for the scene it was made in (the next scene load takes it down) and sits
/// where its banner view says. The card is modal: the engine pauses the scene while it is up, and the banner
/// is hidden meanwhile. A card asked for while one is up is not stacked on it.</para>
/// <para>The card never comes before the first frame of the game has been drawn: a request made before or
/// during the engine's first frame waits for the next one. Requests made later show in the frame they were
/// made in, and the scene pauses from the next frame on.</para>
/// <para>Needs to be the engine's ad provider and one of its overlays; <see cref="ShellOverlays"/> wires both.</para>
/// </remarks>
public sealed class HouseAds : IAdProvider, IOverlay
{
    public const string BannerLine = "Ad - Shopwright: build your own shop!";

    /// <summary>
    /// The pictures the card shows, in turn, with their drawing's width: scenes every build of the game has
    /// (the street with the finished shop, the celebration), so a card never shows a level that is not there.
    /// </summary>
    public static readonly (string Sprite, float Width)[] Pictures =
    {
        ("shell/menu_bg.svg", 960f),
        ("shell/final_bg.svg", 1500f),
    };

    // Layout, canvas units.
    public const float CardScale = 1.3f;
    /// <summary>The picture's width on the card.</summary>
    public const float PictureWidth = 620f;
    /// <summary>The big close button, round and hit as a circle.</summary>
    public static readonly Vector2 CloseButtonCentre = new(366f, 232f);
    public const float CloseButtonRadius = 72f;
    /// <summary>A card closes by itself after this long up: 5 s of frames.</summary>
    public const long AutoCloseSteps = 5 * 60;

    private BannerView? _banner;
    private bool _cardRequested;
    private long _cardVisibleFrom;
    private int _cardPicture;
    private bool _cardWaits;
    private int _cardsShown;
    private bool _closePressed;
    private bool _bannerPressed;
    private long _steps;
    private long _lastClosedAt = -1;

    /// <summary>How long after a card closes no other card shows: 45 s of frames.</summary>
    public const long QuietSteps = 45 * 60;

    /// <summary>Starts asked for (each is accepted; the house ads need nothing to start).</summary>
    public int Starts { get; private set; }
    /// <summary>The consent of the latest start; nothing here uses it, since nothing is tracked.</summary>
    public bool Consent { get; private set; }

    public bool BannerVisible => _banner != null && !CardVisible;
    public bool CardVisible => _cardRequested && _steps >= _cardVisibleFrom;
    /// <summary>The picture of the card now up or waiting.</summary>
    public string CardPicture => Pictures[_cardPicture].Sprite;

    public bool IsVisible => BannerVisible || CardVisible;
    public bool IsModal => CardVisible;

    /// <summary>Hooks the ads to an engine: it steps them as an overlay, and a scene load takes the banner down.</summary>
    public void Attach(Engine engine)
    {
        engine.AddOverlay(this);
        engine.SetService(this);
        engine.SceneLoaded += _ =>
        {
            HideBanner();
            // A card held back for its scene's moment goes with the scene if the child left before it came.
            if (_cardWaits && !CardVisible) _cardRequested = _cardWaits = false;
        };
    }

    // ----- the provider ---------------------------------------------------------------------------------

    public void Start(bool consent)
    {
        Starts++;
        Consent = consent;
    }

    public void ShowBanner(int placement, BannerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _banner = view;
    }

    public void ShowInterstitial(int placement)
    {
        if (_cardRequested) return;
        // One card is plenty: a request soon after a card closed goes unfilled, so the loading screen's card and
        // the first level's never come back to back.
        if (_lastClosedAt >= 0 && _steps - _lastClosedAt < QuietSteps) return;
        _cardRequested = true;
        // Steps are counted at the start of each frame; the first frame's request waits for the second.
        _cardVisibleFrom = Math.Max(_steps, 2);
        _cardPicture = _cardsShown % Pictures.Length;
        _cardWaits = false;
        _cardsShown++;
        _closePressed = false;
    }

    /// <summary>
    /// Holds the card requested last back for some seconds from now (the final scene's, until its end buttons
    /// and confetti have been seen); the request itself stands as it was made.
    /// </summary>
    public void DelayCard(double seconds)
    {
        if (!_cardRequested) return;
        _cardVisibleFrom = Math.Max(_cardVisibleFrom, _steps + (long)Math.Round(seconds * 60));
        _cardWaits = true;
    }

    /// <summary>The loading screen's native ad is scene content; there is nothing to take down here.</summary>
    public void HideNative(int placement) { }

    public void HideBanner()
    {
        _banner = null;
        _bannerPressed = false;
    }

    /// <summary>Closes the card, as its close button does.</summary>
    public void CloseCard()
    {
        if (_cardRequested) _lastClosedAt = _steps;
        _cardRequested = false;
        _cardWaits = false;
        _closePressed = false;
    }

    // ----- the overlay ----------------------------------------------------------------------------------

    public bool HandleInput(PointerInput input, Screen screen)
    {
        var p = screen.ToCanvas(input.Position);
        if (CardVisible)
        {
            var overClose = Vector2.Distance(p, CloseButtonCentre) <= CloseButtonRadius;
            if (input.WentDown) _closePressed = overClose;
            else if (input.WentUp)
            {
                if (_closePressed && overClose) CloseCard();
                _closePressed = false;
            }
            return true;
        }
        if (BannerVisible)
        {
            // A press that starts on the banner is the banner's (it does nothing); others pass to the game.
            if (input.WentDown) _bannerPressed = InBanner(p, _banner!);
            var took = _bannerPressed;
            if (!input.Held) _bannerPressed = false;
            return took;
        }
        return false;
    }

    public void Step(float dt)
    {
        if (CardVisible && _steps - _cardVisibleFrom >= AutoCloseSteps) CloseCard();
        _steps++;
    }

    public void Emit(List<DrawItem> items)
    {
        if (CardVisible) EmitCard(items);
        else if (BannerVisible) EmitBanner(items, _banner!);
    }

    private static void EmitBanner(List<DrawItem> items, BannerView view)
    {
        var c = BannerCentre(view);
        OverlayDrawing.Sprite(items, "common/ad_banner.svg", c.X, c.Y, view.Width / BannerSpriteWidth, view.Height / BannerSpriteHeight,
            OverlayDrawing.White);
        // The words sit right of the strip's "AD" tag.
        OverlayDrawing.Text(items, BannerLine, c.X + view.Width * (42f / 640f), c.Y, view.Height * 0.32f, OverlayDrawing.Ink);
    }

    private void EmitCard(List<DrawItem> items)
    {
        var (picture, width) = Pictures[_cardPicture];
        OverlayDrawing.Sprite(items, "shell/popup_bg.svg", 0f, 0f);
        OverlayDrawing.Sprite(items, "common/ad_card.svg", 0f, 0f, CardScale);
        OverlayDrawing.Sprite(items, picture, 0f, -10f, PictureWidth / width);
        for (var i = -1; i <= 1; i++)
            OverlayDrawing.Sprite(items, "common/p_star.svg", i * 90f, -225f, 1.3f);
        var press = _closePressed ? 0.9f : 1f;
        OverlayDrawing.Sprite(items, "common/btn_close.svg", CloseButtonCentre.X, CloseButtonCentre.Y, 2f * CloseButtonRadius / 110f * press);
    }

    /// <summary>The centre of a banner on the canvas, from its view's place and size.</summary>
    // The strip's drawing is 640 x 80; it is stretched to the banner view's size.
    private const float BannerSpriteWidth = 640f, BannerSpriteHeight = 80f;

    public static Vector2 BannerCentre(BannerView view)
    {
        float hw = Screen.CanvasWidth / 2f, hh = Screen.CanvasHeight / 2f;
        float w = view.Width / 2f, h = view.Height / 2f;
        var x = view.Position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => -hw + w,
            BannerPosition.TopRight or BannerPosition.BottomRight => hw - w,
            _ => 0f,
        };
        var y = view.Position switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCentre or BannerPosition.TopRight => hh - h,
            BannerPosition.Centre => 0f,
            _ => -hh + h,
        };
        return new Vector2(x, y);
    }

    private static bool InBanner(Vector2 p, BannerView view)
    {
        var c = BannerCentre(view);
        return OverlayDrawing.InBox(p, c.X, c.Y, view.Width / 2f, view.Height / 2f);
    }
}
