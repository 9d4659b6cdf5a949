/*
 * Draw walks the canvases and DrawWidget recurses through each tree, handing opacity and shade
 * down as arguments while the transform and clip live in fields. DrawSelf paints one widget by its
 * type, through small helpers that queue sprites in the one open batch. A batch takes its matrix
 * and scissor when it begins, so each change of transform or clip goes through SetState, which
 * flushes the batch and opens another. DrawRadial leaves the batch for a BasicEffect and then
 * reopens it. Colours are premultiplied before they reach the batch, as its AlphaBlend state
 * expects.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop.Rendering;

/// <summary>
/// Draws a device's widget tree into the 1920×1080 canvas target with one sprite batch: canvases in order,
/// widgets depth first, each under the rotation, scale and opacity of its ancestors, scroll lists clipped.
/// It keeps no game state, only textures and fonts.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    /// <summary>
    /// Shared by CaretPhase and DrawTextInput, so the phase that asks for a new frame is the one
    /// that frame draws: at 1.2 seconds both get floor(2.4) = 2, which is even, and the caret
    /// shows.
    /// </summary>
    private const float CaretBlinkSeconds = 0.5f;
    private const float InputPadding = 16f;
    // Laid-out texts kept between frames; past this many (a countdown makes a new text every second) they
    // are all dropped and laid out again as they come.
    private const int MaxTextLayouts = 1024;

    /// <summary>
    /// The outermost clip, and the limit PixelBounds cuts to, so a scissor rectangle does not reach
    /// past the target.
    /// </summary>
    private static readonly Rectangle FullCanvas = new(0, 0, (int)Canvas.Width, (int)Canvas.Height);
    private static readonly Color ToggleOn = new(75, 174, 83);
    private static readonly Color FocusRing = new(255, 201, 60);
    private static readonly Color ToggleOff = new(120, 112, 136);

    private readonly GraphicsDevice graphics;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly SpriteBatch batch;
    private readonly BasicEffect fillEffect;
    /// <summary>
    /// Culling is off so that triangles show whichever way they wind, both in sprite batches and in
    /// the fans of DrawRadial.
    /// </summary>
    private readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Dictionary<TextKey, TextBlock> textLayouts = [];
    /// <summary>
    /// Grows when a fan needs more and is then kept, so most frames allocate nothing here; 256
    /// entries hold 85 triangles.
    /// </summary>
    private VertexPositionColorTexture[] radialVertices = new VertexPositionColorTexture[256];
    /// <summary>
    /// The transform and clip of the open batch. Assigning them alone changes nothing on screen
    /// until the next Begin, so use SetState while a batch is open.
    /// </summary>
    private Matrix transform = Matrix.Identity;
    private Rectangle clip = FullCanvas;
    private bool batching;
    private double time;

    public WidgetRenderer(GraphicsDevice graphics, TextureCache textures, FontCache fonts)
    {
        this.graphics = graphics;
        this.textures = textures;
        this.fonts = fonts;
        batch = new SpriteBatch(graphics);
        // Maps canvas units to the target with the origin at the top left and y pointing down, so
        // fans land where sprites with the same coordinates do. World and Texture are set for each
        // fan.
        fillEffect = new BasicEffect(graphics)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            View = Matrix.Identity,
            Projection = Matrix.CreateOrthographicOffCenter(0, Canvas.Width, Canvas.Height, 0, 0, 1),
        };
    }

    /// <summary>
    /// Which half-second of the caret's blink it is (even: the caret shows), or -1 when no shown field has
    /// the focus: a frame must be drawn again when this changes.
    /// </summary>
    public static long CaretPhase(InputRouter input, double seconds) =>
        input.Focused is null ? -1 : (long)Math.Floor(seconds / CaretBlinkSeconds);

    /// <summary>Draws every canvas into the current render target, which is canvas-sized.</summary>
    public void Draw(UiRoot ui, double seconds)
    {
        time = seconds;
        // Both fields start afresh before Begin reads them, so nothing carries over from the frame
        // before.
        transform = Matrix.Identity;
        clip = FullCanvas;
        Begin();
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++) DrawWidget(canvases[i], 1f, 1f);
        End();
        // Comes after End because a deferred batch refers to its textures until it is flushed.
        textures.Sweep();
    }

    /// <summary>
    /// The caches passed to the constructor are disposed too, so the caller must not go on using
    /// them; the graphics device is left alone.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        fillEffect.Dispose();
        clipped.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }

    /// <param name="parentShade">How much the widgets above darken this one: what a disabled or held button holds (its icon, its text) is darkened with it.</param>
    private void DrawWidget(Widget widget, float parentOpacity, float parentShade)
    {
        // Returning here skips the children as well, as does the opacity test below.
        if (!widget.Visible) return;
        var opacity = parentOpacity * Math.Clamp(widget.Opacity, 0f, 1f);
        // Opacities multiply down the tree, so 0.5 inside 0.5 gives 0.25. At 0.002 even white adds
        // only about half a step out of 255.
        if (opacity <= 0.002f) return;
        var rect = widget.ScreenBounds;
        var (savedTransform, savedClip) = (transform, clip);
        var changed = false;
        if (widget.Rotation != 0 || widget.Scale != 1)
        {
            // Scaling and turning happen about the widget's centre: it is moved to the origin,
            // changed, and moved back. With scale 2 and centre (100, 50), the point (110, 50) goes
            // to (10, 0), then (20, 0), then (120, 50).
            var (cx, cy) = rect.Center;
            // A positive rotation turns counter-clockwise; the canvas's y axis points down, so the angle is negated.
            var local = Matrix.CreateTranslation(-cx, -cy, 0) * Matrix.CreateScale(widget.Scale, widget.Scale, 1)
                * Matrix.CreateRotationZ(-MathHelper.ToRadians(widget.Rotation)) * Matrix.CreateTranslation(cx, cy, 0);
            // XNA matrices apply from left to right, so the widget's own change comes first and
            // that of its ancestors after it; swapping them would turn the widget about the wrong
            // point.
            SetState(local * transform, clip);
            changed = true;
        }

        // The smaller factor wins instead of the product: a disabled button (0.5) inside a held
        // one (0.8) is drawn at 0.5, not 0.4.
        var shade = Math.Min(parentShade, OwnShade(widget));
        DrawSelf(widget, rect, opacity, shade);

        if (widget is ScrollList)
        {
            // Set after DrawSelf, so it limits the children and not the list's own background.
            // Intersecting with the current clip keeps a list inside another list from drawing
            // outside the outer one.
            SetState(transform, Rectangle.Intersect(clip, PixelBounds(rect)));
            changed = true;
        }
        // Drawing runs no game code, so the tree cannot change while it is walked.
        var children = widget.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Items scrolled out of a list's view are not drawn.
            if (widget is ScrollList && !Overlaps(child.ScreenBounds, rect)) continue;
            DrawWidget(child, opacity, shade);
        }
        // Restoring costs a flush, so it is done only when this widget changed something; siblings
        // drawn next rely on finding their parent's state.
        if (changed) SetState(savedTransform, savedClip);
    }

    /// <summary>
    /// The first matching arm wins, so a button that is held but not clickable gets 0.5.
    /// </summary>
    private static float OwnShade(Widget widget) => widget switch
    {
        Button { Clickable: false } or Toggle { Clickable: false } => 0.5f,
        Button { IsHeld: true } => 0.8f,
        _ => 1f,
    };

    private void DrawSelf(Widget widget, Rect rect, float opacity, float shade)
    {
        // The batch keeps the order of calls, so the background goes first, the picture or sprite
        // over it, then the text; the children follow in DrawWidget.
        if (widget.Background.A > 0)
        {
            var background = Shade(Premultiply(widget.Background, opacity), shade);
            // A countdown ring whose picture is missing still shows its fill, in its background colour.
            if (widget is Picture { FillAmount: < 1f } ring && PictureTexture(ring, out _) is null) DrawRadial(textures.Pixel, rect, ring.FillAmount, background);
            else FillRounded(rect, background, widget.CornerRadius);
        }

        var tint = Shade(Premultiply(widget.Tint, opacity), shade);
        // Pictures are kept out of the general sprite branch because DrawPicture also handles
        // images, aspect and partial fill, and would otherwise be painted over by the whole
        // sprite.
        if (widget is Picture picture) DrawPicture(picture, rect, tint);
        else if (widget.Sprite is { } sprite && textures.Sprite(sprite) is { } asset) DrawSprite(asset, rect, tint);

        switch (widget)
        {
            case Label label:
                DrawText(label.Text, rect, fonts.Get(label.FontSize, label.Bold), Shade(Premultiply(label.Color, opacity), shade), label.Align, label.Wrap, label.Ellipsis);
                break;
            case Button button:
                DrawText(button.Text, rect, fonts.Get(button.FontSize, true), Shade(Premultiply(button.TextColor, opacity), shade), TextAlign.Center, wrap: true);
                break;
            case Toggle toggle:
                DrawToggle(toggle, rect, opacity, shade);
                break;
            case TextInput input:
                DrawTextInput(input, rect, opacity);
                break;
        }
        // The control Enter would press carries a ring, so moving the focus with Tab can be followed.
        if (widget is Button or Toggle && widget.IsFocused) DrawOutline(rect, FocusRing * opacity, 6);
    }

    private void DrawPicture(Picture picture, Rect rect, Color tint)
    {
        if (PictureTexture(picture, out var slice) is not { } texture) return;

        // An aspect-preserving picture is scaled evenly as a whole, so it is not cut into nine
        // slices below. A partly filled one ignores its slices too, and a fill of 0 draws no
        // picture.
        var dest = picture.PreserveAspect ? Fit(rect, texture.Width, texture.Height) : rect;
        if (picture.FillAmount >= 1f)
        {
            if (slice is { } s && !picture.PreserveAspect) DrawNineSlice(texture, s, dest, tint);
            else DrawTexture(texture, dest, null, tint);
        }
        else if (picture.FillAmount > 0f) DrawRadial(texture, dest, picture.FillAmount, tint);
    }

    /// <summary>
    /// An Image is preferred to a Sprite and carries no slice; Round affects only images. Null
    /// means there is nothing to draw, which DrawSelf also uses to decide on the fallback fill of a
    /// ring.
    /// </summary>
    private Texture2D? PictureTexture(Picture picture, out Slice? slice)
    {
        slice = null;
        if (picture.Image is { } image) return picture.Round ? textures.RoundImage(image) : textures.Image(image);
        if (picture.Sprite is not { } name || textures.Sprite(name) is not { } asset) return null;
        slice = asset.Slice;
        return asset.Texture;
    }

    private void DrawSprite(SpriteAsset asset, Rect rect, Color tint)
    {
        if (asset.Slice is { } slice) DrawNineSlice(asset.Texture, slice, rect, tint);
        else DrawTexture(asset.Texture, rect, null, tint);
    }

    private void DrawNineSlice(Texture2D texture, Slice s, Rect rect, Color tint)
    {
        // Borders keep their pixel size, shrunk together when the widget is smaller than the two borders.
        var fx = Math.Min(1f, rect.Width / Math.Max(1, s.Left + s.Right));
        // The lower limit of 1 avoids a division by zero for a sprite with no borders on this
        // axis.
        var fy = Math.Min(1f, rect.Height / Math.Max(1, s.Top + s.Bottom));
        // Four edges on each axis bound three columns and three rows, in the widget (xs, ys) and
        // in the texture (us, vs). With borders of 20 and 20 in a widget 30 wide, fx is 0.75, each
        // border takes 15 and the middle column is 0 wide.
        Span<float> xs = [rect.X, rect.X + s.Left * fx, rect.Right - s.Right * fx, rect.Right];
        Span<float> ys = [rect.Y, rect.Y + s.Top * fy, rect.Bottom - s.Bottom * fy, rect.Bottom];
        Span<int> us = [0, s.Left, texture.Width - s.Right, texture.Width];
        Span<int> vs = [0, s.Top, texture.Height - s.Bottom, texture.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var source = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                var dest = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                // Cells without area are passed over; a source of zero width or height would make
                // DrawTexture divide by zero.
                if (source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0) DrawTexture(texture, dest, source, tint);
            }
        }
    }

    private void DrawRadial(Texture2D texture, Rect dest, float fill, Color tint)
    {
        // The fan's points are fractions of the rectangle, and At uses each one both as a place in
        // dest and as a texture coordinate, so a partial fill uncovers the picture without
        // stretching it.
        var fan = RadialFill.Fan(fill);
        if (fan.Count < 3) return;
        // A fan of n points makes n - 2 triangles that share its first point: 6 points give 4
        // triangles and 12 vertices.
        var count = (fan.Count - 2) * 3;
        if (radialVertices.Length < count) radialVertices = new VertexPositionColorTexture[count];
        var vertices = radialVertices;
        VertexPositionColorTexture At((float U, float V) p) =>
            new(new Vector3(dest.X + p.U * dest.Width, dest.Y + p.V * dest.Height, 0), tint, new Vector2(p.U, p.V));
        for (var i = 1; i < fan.Count - 1; i++)
        {
            vertices[(i - 1) * 3] = At(fan[0]);
            vertices[(i - 1) * 3 + 1] = At(fan[i]);
            vertices[(i - 1) * 3 + 2] = At(fan[i + 1]);
        }
        // Sprites queued so far must reach the target first, or they would cover the fan drawn
        // directly below. Flushing also sets device states, so the ones needed here are assigned
        // after it.
        End();
        // The effect knows nothing of the batch's matrix, so the current transform is passed as
        // its world matrix.
        fillEffect.World = transform;
        fillEffect.Texture = texture;
        graphics.BlendState = BlendState.AlphaBlend;
        graphics.DepthStencilState = DepthStencilState.None;
        graphics.RasterizerState = clipped;
        graphics.ScissorRectangle = clip;
        graphics.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in fillEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The triangle count comes from this fan and not from the array's length, since the
            // array may hold leftovers of a larger one.
            graphics.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, count / 3);
        }
        Begin();
    }

    private void DrawToggle(Toggle toggle, Rect rect, float opacity, float shade)
    {
        // A switch: a track that is green when on and grey when off, with its knob at the side it is set to,
        // so both states read on a light card as well as on a dark one.
        var side = Math.Min(rect.Height, 72f);
        // For a toggle of 520 by 64, side is 64 and the track 128 by 64. The inset is 7.68 and the
        // knob 48.64 wide, so its left edge sits 7.68 into the track when off and 71.68 when on;
        // the text begins at 150.4.
        var track = new Rect(rect.X, rect.Y + (rect.Height - side) / 2, Math.Min(rect.Width, side * 2f), side);
        FillRounded(track, Shade((toggle.IsOn ? ToggleOn : ToggleOff) * opacity, shade), side / 2);
        var inset = side * 0.12f;
        var knobSide = side - 2 * inset;
        var knobX = toggle.IsOn ? track.Right - inset - knobSide : track.X + inset;
        FillRounded(new Rect(knobX, track.Y + inset, knobSide, knobSide), Shade(Color.White * opacity, shade), knobSide / 2);
        var textRect = new Rect(track.Right + side * 0.35f, rect.Y, Math.Max(0, rect.Right - track.Right - side * 0.35f), rect.Height);
        DrawText(toggle.Text, textRect, fonts.Get(Math.Min(36f, rect.Height * 0.7f), false), Shade(Color.White * opacity, shade), TextAlign.Left, wrap: false);
    }

    /// <summary>
    /// The four strips lie outside the rectangle. The top and bottom ones include the corners and
    /// the side ones do not, so no spot is painted twice, which would show when the colour is
    /// translucent.
    /// </summary>
    private void DrawOutline(Rect rect, Color color, float width)
    {
        FillRect(new Rect(rect.X - width, rect.Y - width, rect.Width + 2 * width, width), color);
        FillRect(new Rect(rect.X - width, rect.Bottom, rect.Width + 2 * width, width), color);
        FillRect(new Rect(rect.X - width, rect.Y, width, rect.Height), color);
        FillRect(new Rect(rect.Right, rect.Y, width, rect.Height), color);
    }

    private void DrawTextInput(TextInput input, Rect rect, float opacity)
    {
        var font = fonts.Get(input.FontSize, false);
        var inner = new Rect(rect.X + InputPadding, rect.Y, Math.Max(0, rect.Width - 2 * InputPadding), rect.Height);
        var hasText = input.Text.Length > 0;
        var shown = hasText ? input.Text : input.Placeholder;
        // The placeholder uses the input's own colour at 45 % of its opacity.
        var color = Premultiply(input.Color, hasText ? opacity : opacity * 0.45f);
        var width = font.MeasureString(shown).X;
        // Long text shows its end, where the caret is.
        var x = hasText && width > inner.Width ? inner.Right - width : inner.X;
        var (savedTransform, savedClip) = (transform, clip);
        // Text set back to show its end starts left of the field, and this clip cuts off that
        // part. In a field 520 wide, 488 remain inside the padding, so a text of 600 starts 112
        // units before the inner edge.
        SetState(transform, Rectangle.Intersect(clip, PixelBounds(rect)));
        var lineHeight = font.LineHeight;
        var y = rect.Y + (rect.Height - lineHeight) / 2;
        batch.DrawString(font, shown, new Vector2(MathF.Round(x), MathF.Round(y)), color);
        if (input.IsFocused && (long)Math.Floor(time / CaretBlinkSeconds) % 2 == 0)
        {
            // With no text the caret stands where typing will begin, over the placeholder, and not
            // after it.
            var caretX = hasText ? x + width + 2 : inner.X;
            FillRect(new Rect(caretX, rect.Y + (rect.Height - lineHeight * 0.8f) / 2, 3, lineHeight * 0.8f), Premultiply(input.Color, opacity));
        }
        SetState(savedTransform, savedClip);
    }

    private void DrawText(string text, Rect rect, SpriteFontBase font, Color color, TextAlign align, bool wrap, bool ellipsis = false)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        // Wrapping takes precedence: a label that asks for both wrapping and an ellipsis is only
        // wrapped.
        var (lines, widths) = LayOut(text, font, rect.Width, wrap, ellipsis && !wrap);
        var lineHeight = font.LineHeight;
        // The block of lines is centred vertically, and nothing here clips it: three lines of 30
        // in a box of 50 start 20 above the box and end 20 below it.
        var y = rect.Y + (rect.Height - lines.Length * lineHeight) / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var width = widths[i];
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            // Whole coordinates keep glyph pixels on target pixels when nothing is rotated or
            // scaled; y itself stays unrounded, so the error does not add up over the lines.
            batch.DrawString(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), color);
            y += lineHeight;
        }
    }

    /// <summary>The lines of a text in a font, and their widths: measured once, not in every frame.</summary>
    private TextBlock LayOut(string text, SpriteFontBase font, float width, bool wrap, bool ellipsis)
    {
        // Width enters the key only when it affects the result, so the same plain text in boxes of
        // different widths shares one entry.
        var key = new TextKey(text, font, wrap || ellipsis ? width : 0, wrap, ellipsis);
        if (textLayouts.TryGetValue(key, out var block)) return block;
        if (textLayouts.Count >= MaxTextLayouts) textLayouts.Clear();
        float Measure(string s) => font.MeasureString(s).X;
        var lines = wrap ? TextLayout.Wrap(text, width, Measure).ToArray() : text.ReplaceLineEndings("\n").Split('\n');
        if (ellipsis) lines = Array.ConvertAll(lines, line => TextLayout.Ellipsize(line, width, Measure));
        // Measured after any shortening, so that alignment uses the width of what is really drawn.
        block = new TextBlock(lines, Array.ConvertAll(lines, line => font.MeasureString(line).X));
        textLayouts[key] = block;
        return block;
    }

    /// <summary>
    /// Holds everything the layout depends on; an input added to LayOut must be added here too, or
    /// stale lines would be returned.
    /// </summary>
    private readonly record struct TextKey(string Text, SpriteFontBase Font, float Width, bool Wrap, bool Ellipsis);

    /// <summary>
    /// Widths[i] belongs to Lines[i]. Blocks are shared between frames and widgets, so their arrays
    /// must not be modified.
    /// </summary>
    private sealed record TextBlock(string[] Lines, float[] Widths);

    private void FillRounded(Rect rect, Color color, float radius)
    {
        // The radius is held to half the shorter side, so a square with a large radius becomes a
        // disc and the corners cannot overlap.
        var r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        if (r < 0.5f)
        {
            FillRect(rect, color);
            return;
        }
        // The circle texture is two by two quadrants of tr pixels, and each corner takes one,
        // scaled by r / tr. The three rectangles below fill the rest without overlapping the
        // corners, so a translucent colour is blended once everywhere.
        var circle = textures.Circle(r, out var tr);
        var corner = new Vector2(r / tr);
        batch.Draw(circle, new Vector2(rect.X, rect.Y), new Rectangle(0, 0, tr, tr), color, 0, Vector2.Zero, corner, SpriteEffects.None, 0);
        batch.Draw(circle, new Vector2(rect.Right - r, rect.Y), new Rectangle(tr, 0, tr, tr), color, 0, Vector2.Zero, corner, SpriteEffects.None, 0);
        batch.Draw(circle, new Vector2(rect.X, rect.Bottom - r), new Rectangle(0, tr, tr, tr), color, 0, Vector2.Zero, corner, SpriteEffects.None, 0);
        batch.Draw(circle, new Vector2(rect.Right - r, rect.Bottom - r), new Rectangle(tr, tr, tr, tr), color, 0, Vector2.Zero, corner, SpriteEffects.None, 0);
        FillRect(new Rect(rect.X + r, rect.Y, rect.Width - 2 * r, rect.Height), color);
        FillRect(new Rect(rect.X, rect.Y + r, r, rect.Height - 2 * r), color);
        FillRect(new Rect(rect.Right - r, rect.Y + r, r, rect.Height - 2 * r), color);
    }

    private void FillRect(Rect rect, Color color)
    {
        // Callers may pass rectangles with no area, such as the middle strip of a disc in
        // FillRounded.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        batch.Draw(textures.Pixel, new Vector2(rect.X, rect.Y), null, color, 0, Vector2.Zero, new Vector2(rect.Width, rect.Height), SpriteEffects.None, 0);
    }

    private void DrawTexture(Texture2D texture, Rect dest, Rectangle? source, Color tint)
    {
        var size = source?.Size ?? new Point(texture.Width, texture.Height);
        // Position and scale as vectors keep fractions of a unit, which an integer destination
        // rectangle would lose.
        batch.Draw(texture, new Vector2(dest.X, dest.Y), source, tint, 0, Vector2.Zero,
            new Vector2(dest.Width / size.X, dest.Height / size.Y), SpriteEffects.None, 0);
    }

    private static Rect Fit(Rect rect, int width, int height)
    {
        if (width <= 0 || height <= 0) return rect;
        // The tighter axis decides: a 200 by 100 texture in a 100 by 100 box gets min(0.5, 1) and
        // is drawn 100 by 50, centred.
        var scale = Math.Min(rect.Width / width, rect.Height / height);
        return Rect.Centered(rect.Center.X, rect.Center.Y, width * scale, height * scale);
    }

    /// <summary>
    /// Strict comparisons, so an item that only touches the list's edge counts as outside.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The pixels of the canvas target a widget rectangle covers under the current transform.</summary>
    private Rectangle PixelBounds(Rect rect)
    {
        // After a rotation any corner may be the outermost, so all four are transformed. The
        // result is the upright box around them: a square of side 100 turned by 45 degrees gives
        // one about 142 wide.
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(rect.X, rect.Y), transform),
            Vector2.Transform(new Vector2(rect.Right, rect.Y), transform),
            Vector2.Transform(new Vector2(rect.X, rect.Bottom), transform),
            Vector2.Transform(new Vector2(rect.Right, rect.Bottom), transform),
        ];
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var c in corners) (minX, minY, maxX, maxY) = (Math.Min(minX, c.X), Math.Min(minY, c.Y), Math.Max(maxX, c.X), Math.Max(maxY, c.Y));
        // Rounding outwards keeps partly covered pixels: 10.2 to 20.3 becomes 10 to 21.
        var left = (int)MathF.Floor(minX);
        var top = (int)MathF.Floor(minY);
        var bounds = new Rectangle(left, top, (int)MathF.Ceiling(maxX) - left, (int)MathF.Ceiling(maxY) - top);
        return Rectangle.Intersect(bounds, FullCanvas);
    }

    /// <summary>
    /// Multiplying a Color by a number scales alpha together with the channels: white with alpha
    /// 128 at opacity 0.5 has the factor 0.251 and ends as 64 in all four.
    /// </summary>
    private static Color Premultiply(Rgba c, float opacity) => new Color(c.R, c.G, c.B) * (c.A / 255f * opacity);

    private static Color Premultiply(Color c, float opacity) => c * opacity;

    /// <summary>
    /// Alpha is kept, so the widget darkens without becoming more transparent; at 0.8 a channel of
    /// 200 becomes 160.
    /// </summary>
    private static Color Shade(Color c, float shade) =>
        shade >= 1f ? c : new Color((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), c.A);

    /// <summary>
    /// The old batch must end before the fields change and the new one begin after, since Begin
    /// reads them. Each call splits the drawing into one more batch, so call it only for a real
    /// change.
    /// </summary>
    private void SetState(Matrix nextTransform, Rectangle nextClip)
    {
        End();
        transform = nextTransform;
        clip = nextClip;
        Begin();
    }

    private void Begin()
    {
        // An empty clip still needs a valid scissor rectangle; nothing inside it is visible anyway.
        graphics.ScissorRectangle = clip.Width > 0 && clip.Height > 0 ? clip : new Rectangle(0, 0, 1, 1);
        // Deferred mode draws in the order of the calls, which puts later widgets on top. The
        // scissor set above has to stay as it is until End, when the sprites are submitted.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped, null, transform);
        batching = true;
    }

    private void End()
    {
        if (!batching) return;
        batch.End();
        batching = false;
    }
}
