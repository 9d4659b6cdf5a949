/*
 * Draws the ad pictures and hands each to AssetWriter.Jpeg, which owns the canvas, the encoding
 * and the file. DrawAll binds each file path to a size and to one of three layouts: Banner, Poster
 * or TestCard. The layouts paint from back to front with the helpers of Art, so the order of calls
 * decides what covers what. Banner and Poster use fixed coordinates for their one size, while
 * TestCard reads its size from the canvas.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>
/// The house ads the backend serves, written as JPEG seed media: banners (640 × 100, twice the standard
/// banner), interstitials and rewarded videos (1600 × 900) that promote the game's own tables, and a test
/// creative of each kind for the test ad units.
/// </summary>
internal static class AdArt
{
    private const int BannerW = 640;
    private const int BannerH = 100;
    private const int FullW = 1600;
    private const int FullH = 900;

    public static void DrawAll(AssetWriter w)
    {
        w.Jpeg("seed/media/ad-banner-1.jpg", BannerW, BannerH, c => Banner(c, P.Pink, "PLAY WITH YOUR FRIENDS", "Make a private table, share its ID"));
        w.Jpeg("seed/media/ad-banner-2.jpg", BannerW, BannerH, c => Banner(c, P.Teal, "WIN BIG AT OPEN TABLES", "Up to five players, one loser"));
        // The glyphs are the first letters of the label names. Poster pairs glyph i with label
        // colour i, so there may not be more glyphs than colours.
        w.Jpeg("seed/media/ad-interstitial-1.jpg", FullW, FullH, c => Poster(c, P.Violet, P.Pink, "INVITE YOUR FRIENDS", "Create a private table and send its ID", coins: false, glyphs: P.LabelNames.Select(n => n[..1]).ToArray()));
        w.Jpeg("seed/media/ad-interstitial-2.jpg", FullW, FullH, c => Poster(c, P.Night, P.Orange, "SHOW YOUR FINGERS", "Count fast, stay safe, dodge the punishment", coins: false, glyphs: ["1", "2", "3", "4", "5"]));
        w.Jpeg("seed/media/ad-rewarded-1.jpg", FullW, FullH, c => Poster(c, P.Night, P.Sun, "WATCH & EARN", "300 coins for every video you watch", coins: true, glyphs: []));
        w.Jpeg("seed/media/ad-test-banner.jpg", BannerW, BannerH, c => TestCard(c, "TEST BANNER", 34));
        w.Jpeg("seed/media/ad-test-interstitial.jpg", FullW, FullH, c => TestCard(c, "TEST INTERSTITIAL", 120));
        w.Jpeg("seed/media/ad-test-rewarded.jpg", FullW, FullH, c => TestCard(c, "TEST REWARDED VIDEO", 110));
    }

    private static void Banner(SKCanvas c, SKColor colour, string headline, string line)
    {
        using var bg = Vertical(new SKRect(0, 0, BannerW, BannerH), P.Lighter(colour, 0.2f), P.Darker(colour, 0.8f));
        c.DrawRect(0, 0, BannerW, BannerH, bg);
        Rays(c, new SKPoint(70, 50), 260, 10);
        // The star reaches to about x = 100, and the headline, centred on 360 and at most 500
        // wide, starts no further left than 110, so the two stay apart.
        using var star = Star(62, 50, 40, 18);
        Blob(c, star, P.Sun, P.Orange, P.Ink, 4);
        Text(c, headline, 360, 48, FitSize(headline, 500, 38), P.White, P.Ink, 7);
        Text(c, line, 360, 84, FitSize(line, 480, 24), P.Cream);
        using var edge = Stroke(P.Ink, 4);
        // A 4 wide stroke is centred on its line, so an inset of 2 keeps the whole border on the
        // canvas.
        c.DrawRect(2, 2, BannerW - 4, BannerH - 4, edge);
    }

    private static void Poster(SKCanvas c, SKColor back, SKColor accent, string headline, string line, bool coins, string[] glyphs)
    {
        using var bg = Radial(new SKPoint(FullW / 2f, FullH * 0.45f), FullW * 0.75f, P.Lighter(back, 0.25f), P.Darker(back, 0.7f));
        c.DrawRect(0, 0, FullW, FullH, bg);
        Rays(c, new SKPoint(FullW / 2f, FullH * 0.42f), FullW, 18);
        if (coins)
        {
            // The fixed seed puts the coins in the same places on every run. Each coin takes three
            // numbers in the order x, y, radius, so another draw in between would move all the
            // later coins.
            var rng = new Rng(7);
            for (var i = 0; i < 14; i++)
            {
                Coin(c, rng.Range(520, 1080), rng.Range(230, 470), rng.Range(50, 80));
            }
        }
        else
        {
            for (var i = 0; i < glyphs.Length; i++)
            {
                // Five badges 200 apart run from x = 400 to 1200, centred on the middle of the
                // picture at 800. Another number of glyphs needs another start to stay centred.
                using var badge = Circle(400 + (i * 200), 340, 80);
                Blob(c, badge, P.Lighter(P.Labels[i], 0.2f), P.Labels[i], P.Ink, 8);
                Text(c, glyphs[i], 400 + (i * 200), 375, 100, P.White, P.Ink, 10);
            }
        }
        // The headline and the line under it shrink to their widths, so longer wording gets
        // smaller, down to the floor in FitSize.
        Text(c, headline, FullW / 2f, 660, FitSize(headline, 1400, 140), accent, P.Ink, 22);
        Text(c, line, FullW / 2f, 760, FitSize(line, 1300, 56), P.Cream, P.Ink, 8);
        using var pill = RoundRect(new SKRect(600, 790, 1000, 870), 40);
        Blob(c, pill, P.Lighter(P.Green, 0.3f), P.Green, P.Ink, 6);
        Text(c, "PLAY NOW", FullW / 2f, 846, 46, P.White, P.Ink, 6);
    }

    private static void Coin(SKCanvas c, float x, float y, float r)
    {
        using var body = Circle(x, y, r);
        Blob(c, body, P.Lighter(P.Sun, 0.3f), P.Orange, P.Darker(P.Orange, 0.6f), 5);
        using var inner = Stroke(P.Darker(P.Sun, 0.8f), 4);
        c.DrawCircle(x, y, r * 0.7f, inner);
    }

    private static void Rays(SKCanvas c, SKPoint centre, float reach, int count)
    {
        // Each ray fills half of its step, which leaves an equal gap: 10 rays give steps of 36
        // degrees with 18 lit, and 18 rays give steps of 20 with 10 lit.
        var step = 360f / count;
        for (var i = 0; i < count; i++)
        {
            using var ray = new SKPath();
            ray.MoveTo(centre);
            // Without a forced move, ArcTo joins the centre to the start of the arc with a line,
            // and Close draws the other side of the wedge.
            ray.ArcTo(new SKRect(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach), i * step, step / 2, false);
            ray.Close();
            using var paint = Fill(SKColors.White.WithAlpha(26));
            c.DrawPath(ray, paint);
        }
    }

    /// <summary>A plain striped card, plainly not a real ad.</summary>
    private static void TestCard(SKCanvas c, string title, float size)
    {
        // The clip of a fresh canvas is the whole picture, so one method serves both the banner
        // and the full-size cards.
        var w = c.DeviceClipBounds.Width;
        var h = c.DeviceClipBounds.Height;
        using var bg = Fill(P.Cream);
        c.DrawRect(0, 0, w, h, bg);
        using var stripe = Fill(P.Sky.WithAlpha(70));
        // Each band leans right by the full height on its way up. Starting at -h therefore fills
        // the top-left corner as well, and bands 40 wide every 80 leave equal gaps.
        for (var x = -h; x < w; x += 80)
        {
            using var band = new SKPath();
            band.MoveTo(x, h);
            band.LineTo(x + 40, h);
            band.LineTo(x + 40 + h, 0);
            band.LineTo(x + h, 0);
            band.Close();
            c.DrawPath(band, stripe);
        }
        // The baseline lies 0.35 of the size below the middle, so the capitals look centred: for
        // 900 high and size 120 it is 450 + 42 = 492.
        Text(c, title, w / 2f, (h / 2f) + (size * 0.35f), FitSize(title, w * 0.9f, size), P.Ink);
        // The border grows with the picture but is at least 4 wide: a height of 100 gives 4 and a
        // height of 900 gives 15.
        using var edge = Stroke(P.Ink, Math.Max(4, h / 60f));
        c.DrawRect(2, 2, w - 4, h - 4, edge);
    }
}
