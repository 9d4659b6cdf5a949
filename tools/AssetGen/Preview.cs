/*
 * Builds one 1920 by 1080 picture of a table with five seats out of finished PNG files and saves
 * it as a PNG. Write loads the pictures and the hand data from the assets folder, so the normal
 * drawing run must have filled that folder first. It paints from back to front: floor, table,
 * centre label, then the seats one after another with their hands and marker points.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ZelmoBront.AssetGen;

/// <summary>Composes a mock table screen from the generated pictures, to check that they fit together (not an asset).</summary>
internal static class Preview
{
    public static void Write(string assetsDir, string output)
    {
        var images = Path.Combine(assetsDir, "images");
        SKImage Load(string name) => SKImage.FromEncodedData(Path.Combine(images, name + ".png"));
        // The array is read by finger count: entry 0 belongs to one finger, entry 4 to five. Both
        // null-forgiving marks rely on the "hands" key being there.
        var hands = JsonNode.Parse(File.ReadAllText(Path.Combine(assetsDir, "hands.json")))!["hands"]!.AsArray();

        using var surface = SKSurface.Create(new SKImageInfo(1920, 1080));
        var c = surface.Canvas;
        using var bg = Load("table-background");
        c.DrawImage(bg, 0, 0);
        using var table = Load("table");
        c.DrawImage(table, 160, 110);
        using var plate = Load("label-center");
        c.DrawImage(plate, 680, 460);
        Art.Text(c, "KABOOTAR", 960, 580, 72, SKColors.White, Palette.Ink, 10);

        // One picture per seat, picked by the loop index, so this array needs at least five names.
        var seatNames = new[] { "seat-normal", "seat-highlight", "seat-safe", "seat-normal", "seat-waiting" };
        using var frame = Load("photo-frame");
        using var avatar = Load("avatar-default");
        using var ring = Load("timer-ring");
        using var arrow = Load("arrow");
        for (var i = 0; i < 5; i++)
        {
            var left = i < 3;
            var x = left ? 20f : 1480f;
            // Three seats stand on the left at y = 120, 420 and 720, and two on the right at y =
            // 250 and 570.
            var y = left ? 120f + (i * 300) : 250f + ((i - 3) * 320);
            using var seat = Load(seatNames[i]);
            c.DrawImage(seat, x, y);
            c.DrawImage(frame, x + 6, y - 4);
            c.DrawImage(avatar, new SKRect(x + 26, y + 12, x + 134, y + 120));
            if (i == 3)
            {
                c.DrawImage(ring, new SKRect(x - 4, y - 16, x + 160, y + 148));
            }
            Art.Text(c, "Player " + (i + 1), x + 270, y + 62, 34, SKColors.White, Palette.Ink, 6);
            Art.Text(c, Palette.LabelNames[i], x + 270, y + 106, 30, Palette.Labels[i], Palette.Ink, 6);
            var fingers = i + 1;
            var hand = hands[fingers - 1]!;
            using var himg = Load("hand-" + fingers);
            // Hands point inwards: they start at x = 450 beside the left seats and at x = 1230
            // beside the right ones.
            var hx = left ? x + 430 : x - 250;
            var hy = y - 60;
            c.DrawImage(himg, hx, hy);
            using var dot = new SKPaint { Color = SKColors.Red, IsAntialias = true };
            foreach (var p in hand["points"]!.AsArray())
            {
                // Points are stored relative to the hand picture, so its position is added. The
                // red dots show whether they sit on the drawn fingers.
                c.DrawCircle(hx + (float)p!["x"]!, hy + (float)p["y"]!, 5, dot);
            }
            if (i == 1)
            {
                var p = hand["points"]![1]!;
                // Subtracting 48 and 118, the arrow's pivot in TableArt, puts its tip on the
                // second point; the further 10 leaves a gap above it.
                c.DrawImage(arrow, hx + (float)p["x"]! - 48, hy + (float)p["y"]! - 118 - 10);
            }
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(output);
        data.SaveTo(f);
    }
}
