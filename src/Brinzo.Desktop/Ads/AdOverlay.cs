using System.Numerics;
using Brinzo.Desktop.Rendering;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Ads;

/// <summary>
/// Our ad network in the window: the banner strip over the game and the full-screen ads over everything, with
/// their clicks, close buttons and the rewarded ad's give-up question. As the engine's frame hold it takes the
/// input first, then lets the network say whether the game's frame is held. While an ad is open the clicks come
/// from the game's own input source, which does not lose a quick click; the frame in which an ad closes is
/// still held, so the click that closed it does not reach the game underneath.
/// </summary>
public sealed class AdOverlay(HouseAdNetwork network, IInputSource input, Func<AdLayout>? layout = null) : IFrameHold
{
    private readonly Func<AdLayout> _layout = layout ?? (() => new AdLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    private static readonly RColor Badge = new(255, 197, 61, 255);
    private static readonly RColor Ink = new(14, 20, 38, 255);

    private readonly InputState _taken = new();

    public bool HoldsFrame(float realDelta)
    {
        // With no ad open, a click on the banner comes through the game's input (BannerClicks), which sees quick ones.
        var wasShowing = network.Showing is not null;
        if (wasShowing)
        {
            _taken.BeginFrame();
            input.Poll(_taken);
            TakeInput(_layout(), _taken.PointerPosition, _taken.PointerDown, _taken.BackDown);
        }
        return network.HoldsFrame(realDelta) || wasShowing;
    }

    /// <summary>What a click (and the back key) does to the open ad, or to the banner when none is open.</summary>
    public void TakeInput(AdLayout layout, Vector2 pointer, bool clicked, bool back)
    {
        if (network.Showing is { } show)
        {
            if (back && show.CanClose && !show.AskingToGiveUp) show.Close();
            if (!clicked) return;
            if (show.AskingToGiveUp)
            {
                if (AdLayout.Inside(layout.GiveUpButton, pointer)) show.GiveUp();
                else if (AdLayout.Inside(layout.KeepWatchingButton, pointer)) show.KeepWatching();
            }
            else if (show.CanClose && AdLayout.Inside(layout.CloseButton, pointer)) show.Close();
            else if (AdLayout.Inside(layout.Creative, pointer)) show.Click();
            return;
        }
        if (clicked) ClickBanner(layout, pointer);
    }

    /// <summary>A press of the game's at <paramref name="pointer"/>: true when a visible banner took it as its click.</summary>
    public bool TakeBannerPress(Vector2 pointer) => network.Showing is null && ClickBanner(_layout(), pointer);

    private bool ClickBanner(AdLayout layout, Vector2 pointer)
    {
        foreach (var banner in network.VisibleBanners.Reverse())
        {
            if (!AdLayout.Inside(layout.Banner(banner.Size), pointer)) continue;
            banner.Click();
            return true;
        }
        return false;
    }

    public void Draw(DrawList to, SpriteCache sprites)
    {
        var layout = new AdLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (network.Showing is { } show)
        {
            DrawFullScreen(show, layout, sprites, to);
            return;
        }
        var banners = network.Banners;
        for (var i = 0; i < banners.Count; i++) // by index: nothing allocated for the banners every frame
            if (banners[i].Creative is { } creative) DrawBanner(creative, layout.Banner(banners[i].Size), layout.BannerScale, sprites, to);
    }

    private static void DrawBanner(Creative creative, Rectangle strip, float s, SpriteCache sprites, DrawList to)
    {
        var colour = creative.Color.ToRaylib();
        to.Rectangle(strip, colour.Darker(0.35f));
        to.RectangleLines(strip, MathF.Max(1, s), colour.Lighter(0.4f));
        DrawSprite(to, sprites, creative.Sprite, new Rectangle(strip.X + 6 * s, strip.Y + 5 * s, 40 * s, 40 * s));
        to.Text(creative.Headline, new Rectangle(strip.X + 54 * s, strip.Y + 4 * s, strip.Width - 90 * s, 22 * s), 15 * s, TextAlign.Left, RColor.White, false);
        to.Text("Brinzo ball gallery", new Rectangle(strip.X + 54 * s, strip.Y + 26 * s, strip.Width - 90 * s, 18 * s), 12 * s, TextAlign.Left, RColor.White.WithAlpha(0.75f), false);
        DrawBadge(to, new Rectangle(strip.X + strip.Width - 30 * s, strip.Y + 4 * s, 26 * s, 16 * s), s * 0.55f);
    }

    private static void DrawFullScreen(FullScreenShow show, AdLayout layout, SpriteCache sprites, DrawList to)
    {
        var s = layout.Scale;
        var c = show.Creative;
        var colour = c.Color.ToRaylib();
        to.Rectangle(new Rectangle(0, 0, layout.Width, layout.Height), colour.Darker(0.7f));
        to.RectangleGradientV(0, (int)layout.Creative.Y, layout.Width, (int)layout.Creative.Height, colour.Darker(0.45f), colour.Darker(0.8f));

        var ball = 300 * s;
        DrawSprite(to, sprites, c.Sprite, new Rectangle(layout.Width * 0.27f - ball / 2, layout.Height * 0.55f - ball / 2, ball, ball));
        var text = new Rectangle(layout.Width * 0.5f, layout.Height * 0.3f, layout.Width * 0.45f, 80 * s);
        var heading = show.Kind == FullScreenShow.Kinds.Landing ? "Brinzo: the ball gallery" : c.Headline;
        to.Text(heading, text, 48 * s, TextAlign.Left, RColor.White, true);
        to.Text(c.Line, text with { Y = text.Y + 90 * s, Height = 40 * s }, 22 * s, TextAlign.Left, RColor.White.WithAlpha(0.85f), false);
        to.Text("Play Brinzo: ten balls, ten stages, one leaderboard.", text with { Y = text.Y + 140 * s, Height = 40 * s }, 22 * s,
            TextAlign.Left, Badge, false);

        // The top bar: the ad mark, the test mark, the counter and the close button.
        to.Rectangle(new Rectangle(0, 0, layout.Width, (int)(80 * s)), Ink.WithAlpha(0.85f));
        DrawBadge(to, new Rectangle(16 * s, 22 * s, 52 * s, 36 * s), s);
        to.Text(show.Kind == FullScreenShow.Kinds.Rewarded ? "Rewarded ad" : show.Kind == FullScreenShow.Kinds.Interstitial ? "Advertisement" : "Ad page",
            new Rectangle(80 * s, 22 * s, 300 * s, 36 * s), 22 * s, TextAlign.Left, RColor.White, false);
        if (c.IsTest)
        {
            var mark = new Rectangle(layout.Width / 2f - 90 * s, 18 * s, 180 * s, 44 * s);
            to.Rectangle(mark, new RColor(255, 255, 255, 235));
            to.Text("Test Ad", mark, 26 * s, TextAlign.Center, Ink, false);
        }
        var counter = show.Kind switch
        {
            FullScreenShow.Kinds.Rewarded when !show.RewardEarned => $"Reward in {show.SecondsLeft} s",
            FullScreenShow.Kinds.Rewarded => "Reward earned",
            FullScreenShow.Kinds.Interstitial when !show.CanClose => $"Close in {show.SecondsLeft} s",
            _ => "",
        };
        to.Text(counter, layout.Counter, 22 * s, TextAlign.Right, RColor.White, false);
        if (show.CanClose) DrawClose(to, layout.CloseButton, s);

        if (show.AskingToGiveUp) DrawGiveUp(layout, to, s);
    }

    private static void DrawGiveUp(AdLayout layout, DrawList to, float s)
    {
        to.Rectangle(new Rectangle(0, 0, layout.Width, layout.Height), new RColor(0, 0, 0, 150));
        var d = layout.Dialog;
        to.RectangleRounded(d, 0.12f, 8, new RColor(245, 246, 250, 255));
        to.Text("Close the video?", d with { Y = d.Y + 24 * s, Height = 56 * s }, 34 * s, TextAlign.Center, Ink, false);
        to.Text("You will lose your reward.", d with { Y = d.Y + 90 * s, Height = 40 * s }, 22 * s, TextAlign.Center, Ink.Lighter(0.3f), false);
        to.RectangleRounded(layout.GiveUpButton, 0.4f, 8, new RColor(214, 64, 64, 255));
        to.Text("CLOSE VIDEO", layout.GiveUpButton, 22 * s, TextAlign.Center, RColor.White, false);
        to.RectangleRounded(layout.KeepWatchingButton, 0.4f, 8, new RColor(46, 178, 92, 255));
        to.Text("RESUME VIDEO", layout.KeepWatchingButton, 22 * s, TextAlign.Center, RColor.White, false);
    }

    private static void DrawBadge(DrawList to, Rectangle box, float s)
    {
        to.RectangleRounded(box, 0.3f, 6, Badge);
        to.Text("Ad", box, 24 * s, TextAlign.Center, Ink, false);
    }

    private static void DrawClose(DrawList to, Rectangle box, float s)
    {
        var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        to.Circle(centre, box.Width / 2, new RColor(255, 255, 255, 230));
        var r = box.Width * 0.22f;
        var thick = MathF.Max(2, 4 * s);
        to.Line(centre - new Vector2(r, r), centre + new Vector2(r, r), thick, Ink);
        to.Line(centre + new Vector2(-r, r), centre + new Vector2(r, -r), thick, Ink);
    }

    private static void DrawSprite(DrawList to, SpriteCache sprites, string name, Rectangle box)
    {
        if (sprites.Get(name) is not { } texture)
        {
            to.Circle(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), box.Width / 2, new RColor(255, 138, 31, 255));
            return;
        }
        to.Texture(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, RColor.White);
    }
}
