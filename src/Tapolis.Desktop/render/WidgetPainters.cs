/*
 * Paints one draw item at a time into a sprite batch that is already open: a switch on the item's
 * kind paints the simple ones in place and hands buttons, cards, sliders and texts to methods of
 * their own. Later calls land over earlier ones, so shadows and edges come before faces, and faces
 * before marks. A widget's face and its label are separate items, so the shift for a press or a
 * hover is worked out twice, in the widget's painter and in the text painter, and the two must
 * agree. Clip items close and reopen the batch around a changed scissor, and text fills go through
 * the probe that can record them or leave them out.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tapolis.Desktop.Art;
using Tapolis.Desktop.Loop;
using RectangleF = System.Drawing.RectangleF;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Tapolis.Desktop.Render;

// The painters of the scene's widgets. Each reads its draw item, the item's look under the pointer and
// the ambient clocks, and nothing else: that is what lets the invalidation model know when to draw.
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Expects an open batch and leaves one open, also after the clip kinds. Sizes written as a
    /// number times s are canvas units scaled by the vertical scale; the item's rectangle is used
    /// as it comes, already in target pixels. The layer and the still flag matter to the coin, and
    /// the flag alone to the scroll bar.
    /// </summary>
    private void DrawItem(in DrawItem it, PointerLook look, CanvasMapping m, double now, XnaRect viewport, Layer layer, bool still)
    {
        var s = m.ScaleY;
        var r = it.Rect;
        switch (it.Kind)
        {
            case ItemKind.Backdrop:
                // Drawn under everything by the still pass.
                break;
            case ItemKind.Fill:
                _paint.Rect(r, it.Color);
                // Only a see-through fill that covers the whole viewport counts as a scrim; a
                // smaller one leaves the recorded texts alone.
                if (it.Color.A < 255 && r.Width >= viewport.Width && r.Height >= viewport.Height) TextProbe.Scrim();
                break;
            case ItemKind.Panel:
                _paint.RoundedRect(Offset(r, 0, 5 * s), Look.PanelRadius * s, Look.Shadow);
                _paint.RoundedRect(r, Look.PanelRadius * s, it.Color);
                // Must come before the panel's own texts are drawn, or they would be dropped from
                // the record with the ones it hides.
                TextProbe.Cover(r);
                break;
            case ItemKind.Bar:
                _paint.Rect(new RectangleF(r.X, r.Y - 4 * s, r.Width, 4 * s), Look.BarEdge);
                _paint.Rect(r, it.Color);
                break;
            case ItemKind.Button:
            case ItemKind.NavButton:
                DrawButton(it, look, s);
                break;
            case ItemKind.Card:
                DrawCard(it, look, s);
                break;
            case ItemKind.Coin:
            {
                var pressed = look == PointerLook.Pressed;
                // A press overrides the item's own scale. The shrunken box stays centred: at 200
                // pixels wide and 0.94 it is 188 wide, set in by 6 on either side.
                var k = pressed ? 0.94f : it.Scale;
                var c = new RectangleF(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);
                // Unsplit, body and shine are painted together; split, the still pass paints the
                // body and the other pass only the shine. The body takes the full rectangle plus
                // the factor, while the shine takes the box already scaled, so both end up the
                // same size.
                var parts = layer != Layer.Split ? CoinParts.All : still ? CoinParts.Body : CoinParts.Shine;
                if ((parts & CoinParts.Body) != 0) _coins.DrawBody(_batch, r, pressed, k);
                // The clock is wrapped to an hour while still a double: below 3600 a float still
                // resolves well under a millisecond, which a long-running clock would lose.
                if ((parts & CoinParts.Shine) != 0) CityArt.DrawCoin(_paint, c, pressed, (float)(Invalidation.CoinTime(now) % 3600.0), CoinParts.Shine);
                break;
            }
            case ItemKind.Text:
                DrawText(it, look, s);
                break;
            case ItemKind.Tier:
                _paint.RoundedRect(r, 16 * s, it.Color);
                break;
            case ItemKind.Slider:
                DrawSlider(it, look, s);
                break;
            case ItemKind.Art:
            {
                // Art with moving parts paints only its still half here; an ArtMotion item paints
                // the other half. BeginDraw and EndDraw must stay paired around the drawing.
                var split = it.Motion is { Moves: true };
                if (split) _split.BeginDraw(_paint, ArtPass.Still, it.Motion!);
                var known = SceneArt.Draw(_paint, it.Obj.Name, r, (float)(Invalidation.ArtTime(now) % 3600.0));
                if (split) _split.EndDraw(_paint);
                // Art the drawing code does not know by name falls back to a plain rounded box,
                // unless its colour is fully transparent.
                if (!known && it.Color.A > 0) _paint.RoundedRect(r, 12 * s, it.Color);
                break;
            }
            case ItemKind.ArtMotion:
                _split.BeginDraw(_paint, ArtPass.Moving, it.Motion!);
                SceneArt.Draw(_paint, it.Obj.Name, it.ArtRect, (float)(Invalidation.ArtTime(now) % 3600.0));
                _split.EndDraw(_paint);
                break;
            case ItemKind.ClipBegin:
                // The scissor applies when the batch is flushed, so what is queued must go out
                // before the rectangle changes.
                _batch.End();
                _device.ScissorRectangle = XnaRect.Intersect(_clipBase, new XnaRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
                Begin();
                break;
            case ItemKind.ClipEnd:
                _batch.End();
                // Goes back to the base clip, not to whichever clip was set before, so clip pairs
                // cannot be nested.
                _device.ScissorRectangle = _clipBase;
                Begin();
                // The bar lies to the right of the clipped area and would be cut off if drawn
                // before the clip ended. A thumb length of 1 means nothing to scroll, hence no
                // bar. With a height of 400, a start of 0.25 and a length of 0.5, the thumb runs
                // from 100 to 300.
                if (still && it.ThumbLength < 1f)
                {
                    var bar = new RectangleF(r.Right + 6 * s, r.Y, 8 * s, r.Height);
                    _paint.RoundedRect(bar, 4 * s, Look.Track);
                    _paint.RoundedRect(new RectangleF(bar.X, r.Y + r.Height * it.ThumbStart, bar.Width, r.Height * it.ThumbLength), 4 * s, Look.ScrollThumb);
                }
                break;
        }
    }

    private void DrawButton(in DrawItem it, PointerLook look, float s)
    {
        var pressed = look == PointerLook.Pressed;
        var hover = look == PointerLook.Hover;
        // An offer that cannot be taken yet looks unavailable, though it still answers a press.
        var face = it.Disabled || it.Dimmed && !hover && !pressed ? Look.ButtonDisabled
            : it.Dimmed ? Look.ButtonDisabledHover
            : it.Kind == ItemKind.NavButton ? (pressed ? Look.NavPressed : it.Active ? Look.NavActive : hover ? Look.NavHover : Look.NavFace)
            : pressed ? Look.ButtonPressed : hover ? Look.ButtonHover : Look.ButtonFace;
        var r = it.Rect;
        var lift = MathF.Max(2f, Look.Lift * s);
        var radius = Look.ButtonRadius * s;
        _paint.RoundedRect(Offset(r, 0, lift), radius, Look.Shadow);
        _paint.RoundedRect(Offset(r, 0, lift * 0.6f), radius, XnaColor.Lerp(face, XnaColor.Black, 0.22f));
        // The side stays at 0.6 of the lift while the face moves, so a press, at 0.5, leaves only
        // a thin edge showing. DrawText shifts the label by these same amounts.
        var top = Offset(r, 0, pressed ? lift * 0.5f : hover ? -lift * 0.15f : 0f);
        _paint.RoundedRect(top, radius, face);
        // A soft highlight along the upper half makes the face read as raised.
        _paint.RoundedRect(new RectangleF(top.X + 4 * s, top.Y + 3 * s, top.Width - 8 * s, top.Height * 0.42f), radius * 0.8f, Look.ButtonSheen);
    }

    private void DrawCard(in DrawItem it, PointerLook look, float s)
    {
        var pressed = look == PointerLook.Pressed;
        var hover = look == PointerLook.Hover;
        // Only the card sinks; its shadow is placed from the unmoved rectangle. Texts on a card
        // sink by the same 3 units in DrawText.
        var r = Offset(it.Rect, 0, pressed ? 3 * s : 0);
        var radius = Look.CardRadius * s;
        var face = it.Dimmed ? Look.CardDimmed : pressed ? Look.CardPressed : hover ? Look.CardHover : Look.CardFace;
        if (!it.Dimmed) _paint.RoundedRect(Offset(it.Rect, 0, 6 * s), radius, Look.Shadow);
        // Painted behind the face and 3 units larger all round, so just a rim remains visible; the
        // radius grows equally to keep the rim even at the corners.
        if (hover) _paint.RoundedRect(Inflate(r, 3 * s), radius + 3 * s, Look.ButtonFace);
        _paint.RoundedRect(r, radius, face);
        // The accent is painted at twice the stripe's width and its right half is then covered by
        // the face. This leaves a stripe with rounded outer corners and a straight inner edge: for
        // a stripe of 8 pixels, 16 are painted and the last 8 covered.
        _paint.RoundedRect(new RectangleF(r.X, r.Y, Look.CardStripe * s * 2, r.Height), radius, it.Accent);
        _paint.Rect(new RectangleF(r.X + Look.CardStripe * s, r.Y, Look.CardStripe * s, r.Height), face);
        DrawAffordBadge(new Vector2(r.Right - 30 * s, r.Y + 30 * s), 17 * s, affordable: !it.Dimmed);
    }

    // Whether a card can be bought shows in its shape too, not only in its colours: a tick when it can,
    // a clock face while the dollars are still coming.
    private void DrawAffordBadge(Vector2 at, float radius, bool affordable)
    {
        var w = MathF.Max(2f, radius * 0.24f);
        if (affordable)
        {
            _paint.Circle(at, radius, Look.BadgeReady);
            // Y grows downwards, so the short stroke falls and the long one rises. With a radius
            // of 20 they run from (-9, 0.4) to (-2.4, 7.2) and from (-3.2, 7.2) to (9.6, -6.8),
            // overlapping slightly so the corner has no gap.
            _paint.Line(at + new Vector2(-radius * 0.45f, radius * 0.02f), at + new Vector2(-radius * 0.12f, radius * 0.36f), w, XnaColor.White);
            _paint.Line(at + new Vector2(-radius * 0.16f, radius * 0.36f), at + new Vector2(radius * 0.48f, -radius * 0.34f), w, XnaColor.White);
            return;
        }
        _paint.Circle(at, radius, Look.BadgeWaiting);
        _paint.Circle(at, radius * 0.72f, XnaColor.White);
        _paint.Line(at, at + new Vector2(0, -radius * 0.5f), w, Look.BadgeWaiting);
        _paint.Line(at, at + new Vector2(radius * 0.38f, 0), w, Look.BadgeWaiting);
    }

    private void DrawSlider(in DrawItem it, PointerLook look, float s)
    {
        var r = it.Rect;
        var t = it.Share;
        var trackH = MathF.Max(4f, 12f * s);
        var knob = MathF.Max(12f, r.Height * 1.1f);
        var track = new RectangleF(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        _paint.RoundedRect(track, trackH / 2, Look.Track);
        // Never narrower than the track is tall, so the rounded ends still fit when the share is
        // near zero.
        _paint.RoundedRect(new RectangleF(track.X, track.Y, MathF.Max(trackH, r.Width * t), trackH), trackH / 2, Look.TrackFill);
        // The knob's centre sits on the share, so half of it overhangs the track at 0 and at 1.
        // For a width of 200, a share of 0.25 and a knob of 22, its left edge is at 39.
        var kx = r.X + r.Width * t - knob / 2;
        var ky = r.Y + (r.Height - knob) / 2;
        _paint.Ellipse(new RectangleF(kx, ky + 3 * s, knob, knob), Look.Shadow);
        _paint.Ellipse(new RectangleF(kx, ky, knob, knob), look == PointerLook.Pressed ? Look.ButtonPressed : look == PointerLook.Hover ? Look.ButtonHover : Look.ButtonFace);
        _paint.Ellipse(new RectangleF(kx + knob * 0.3f, ky + knob * 0.3f, knob * 0.4f, knob * 0.4f), XnaColor.White * 0.9f);
    }

    private void DrawText(in DrawItem it, PointerLook look, float s)
    {
        // A text item must carry its layout; the lines and widths measured there are used as they
        // are.
        var layout = it.Text!;
        var r = it.Rect;
        var lift = MathF.Max(2f, Look.Lift * s);
        var dy = it.Role switch
        {
            TextRole.OnButton or TextRole.OnNav => look == PointerLook.Pressed ? lift * 0.5f : look == PointerLook.Hover ? -lift * 0.15f : 0f,
            TextRole.OnCard => look == PointerLook.Pressed ? 3 * s : 0f,
            _ => 0f,
        };
        // Halves round up alike at any height, so a line scrolled by whole pixels lands on the same pixels shifted.
        var y = MathF.Floor((it.FromTop ? r.Y + layout.LineHeight * 0.4f : r.Y + (r.Height - layout.Size.Y) / 2f) + dy + 0.5f);
        var bold = it.Role is TextRole.Title or TextRole.OnButton or TextRole.OnNav or TextRole.Popup or TextRole.OnCoin;
        // Weight is made by drawing the fill twice, this far apart: 2 pixels at size 72, and 1 at
        // size 36 or below.
        var boldOffset = MathF.Max(1f, layout.PixelSize / 36f);
        // The step down belongs to the loop header, so an empty line skipped below still takes its
        // height.
        for (var i = 0; i < layout.Lines.Length; i++, y += layout.LineHeight)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var x = MathF.Round(it.Centered ? r.X + (r.Width - layout.Widths[i]) / 2f : r.X);
            var p = new Vector2(x, y);
            var color = it.Color;
            // On a card the first line is the name: a touch heavier than the figures under it.
            var heavy = bold || it.Role == TextRole.OnCard && i == 0;
            switch (it.Role)
            {
                case TextRole.OnButton:
                    // Embosses and outlines go straight to the batch, not through the probe, so
                    // they remain when the fills are left out.
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, MathF.Max(1, layout.PixelSize / 18f)), Look.OnButtonEmboss);
                    break;
                case TextRole.OnNav:
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, MathF.Max(1, layout.PixelSize / 18f)), Look.Shadow);
                    break;
                case TextRole.Popup:
                    var o = MathF.Max(1.5f, layout.PixelSize / 16f);
                    // Scaled by the text's alpha so that the outline fades along with the popup.
                    var edge = Look.PopupOutline * (color.A / 255f);
                    _batch.DrawString(layout.Font, line, p + new Vector2(-o, 0), edge);
                    // Reaches further on the right because the second, shifted fill would
                    // otherwise cover the outline there.
                    _batch.DrawString(layout.Font, line, p + new Vector2(o + boldOffset, 0), edge);
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, -o), edge);
                    _batch.DrawString(layout.Font, line, p + new Vector2(0, o), edge);
                    break;
            }
            TextProbe.DrawString(_batch, layout.Font, line, p, color, it.Obj.Name);
            if (heavy) TextProbe.DrawString(_batch, layout.Font, line, p + new Vector2(boldOffset, 0), color, it.Obj.Name);
        }
    }

    private static RectangleF Offset(RectangleF r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
    private static RectangleF Inflate(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
