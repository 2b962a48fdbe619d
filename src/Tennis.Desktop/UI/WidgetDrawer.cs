/*
 * Turns the engine's y-up widget state into raylib calls in y-down pixels. Draw fills two shared
 * lists with the frame's items and active inputs, then walks the items, switching the scissor as
 * clips change and handing each to DrawSprite or DrawLabel. DrawLabel lays lines out in the
 * label's local units, lets DrawLine place the runs in pixels, and ends with DrawCaret, which
 * finds its text box in the input list. Fonts and textures live from Initialize to Shutdown, and
 * the helpers rely on Draw having checked them for null. The focus ring is drawn last, over the
 * widgets.
 */
using System.Numerics;
using Raylib_cs;
using Tennis.Engine;
using EngineColor = Tennis.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tennis.Desktop.UI;

/// <summary>
/// Draws the engine's widgets over the 3D scene, from their state, in drawing order with their panels' clipping.
/// The host calls <see cref="Initialize"/> once the window is open, <see cref="Draw"/> every frame inside
/// BeginDrawing/EndDrawing after the scene, and <see cref="Shutdown"/> before the window closes.
/// </summary>
public static class WidgetDrawer
{
    private static readonly List<UIDrawItem> _items = new();
    private static readonly List<UIInput> _inputs = new();
    private static UIFonts? _fonts;
    private static UITextures? _textures;

    public static void Initialize()
    {
        _fonts = new UIFonts();
        _fonts.Initialize();
        _textures = new UITextures();
        // Layout now measures with the fonts that draw the text. Shutdown must put another
        // measurer back, because this one would load fonts again when asked after its disposal.
        UIText.measurer = _fonts;
    }

    public static void Draw()
    {
        if (_fonts == null || _textures == null) return;
        UIRoot.RefreshAll();
        UIDrawList.Collect(_items);
        World.CollectActive(_inputs);
        Rect? clip = null;
        bool scissor = false;
        foreach (var item in _items)
        {
            if (item.alpha <= 0.002f) continue;
            // The scissor is changed only when the clip differs from that of the last drawn item,
            // so neighbours in one panel share it. The old one is ended first, since raylib's
            // scissor modes do not nest.
            if (item.clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                clip = item.clip;
                scissor = clip.HasValue;
                if (clip is { } c)
                {
                    // Raylib wants the top edge measured downwards: on a 720-high screen a clip
                    // with yMax 300 starts at y 420.
                    int x = (int)MathF.Floor(c.x), y = (int)MathF.Floor(Screen.height - c.yMax);
                    Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                }
            }
            switch (item.widget)
            {
                case UISprite sprite: DrawSprite(sprite, item.alpha); break;
                case UILabel label: DrawLabel(label, item.alpha); break;
            }
        }
        // Ends the last item's clip, so that the focus ring is not cut off by it.
        if (scissor) Raylib.EndScissorMode();
        DrawFocus();
        // Flush the batch so a screenshot taken before EndDrawing holds the last widgets too.
        Rlgl.DrawRenderBatchActive();
    }

    public static void Shutdown()
    {
        _fonts?.Dispose();
        _textures?.Dispose();
        _fonts = null;
        _textures = null;
        UIText.measurer = new ApproximateTextMeasurer();
    }

    /// <summary>The keyboard and gamepad focus: a bright ring with a dark edge around the focused widget, pulsing gently.</summary>
    private static void DrawFocus()
    {
        if (!UIFocus.visible || UIFocus.focused == null) return;
        var r = UIFocus.focusRect;
        if (r.width < 1f || r.height < 1f) return;
        // At 1280x720 the scale is 2, giving a pad of 6 and a line of 5 pixels; it stops shrinking
        // at 1, reached at 640x360.
        float scale = MathF.Max(1f, MathF.Min(Screen.width / 1280f, Screen.height / 720f) * 2f);
        float pad = 3f * scale, thick = 2.5f * scale;
        var rect = new Rectangle(r.x - pad, Screen.height - r.yMax - pad, r.width + 2 * pad, r.height + 2 * pad);
        // Raylib takes roundness as a share of the shorter side, so dividing by that side keeps
        // the corner radius at 12 pixels. Below a side of 48 the cap of 0.5 takes over.
        float roundness = MathF.Min(0.5f, 24f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        // Only the blue channel pulses, between 200 and 255, about once a second. Unscaled time
        // keeps it moving when game time is slowed or stopped.
        byte glow = (byte)(200 + 55 * (0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 6f)));
        var outer = new Rectangle(rect.X - thick, rect.Y - thick, rect.Width + 2 * thick, rect.Height + 2 * thick);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick, new Raylib_cs.Color(20, 24, 40, 230));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick * 1.4f, new Raylib_cs.Color((byte)255, (byte)230, glow, (byte)255));
    }

    private static void DrawSprite(UISprite sprite, float alpha)
    {
        var data = sprite.sprite;
        if (data == null) return;
        var tex = _textures!.Get(data.texture);
        if (tex is not { } t) return;
        var size = sprite.screenSize;
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var center = ToRaylib(sprite.screenCenter);
        // Flipping the y axis reverses the sense of rotation, hence the minus sign.
        float rotation = -sprite.screenRotation;
        var tint = ToRaylib(sprite.color, alpha);
        float w = size.X, h = size.Y, tw = t.Width, th = t.Height;

        var src = new Rectangle(0, 0, tw, th);
        var dest = new Rectangle(center.X, center.Y, w, h);
        // Raylib puts this point of the rectangle at dest's X and Y and rotates around it, so the
        // sprite turns about its centre.
        var origin = new Vector2(w / 2, h / 2);
        if (sprite.type == SpriteType.Filled)
        {
            float f = sprite.fillAmount;
            if (f <= 0f) return;
            if (sprite.fillDirection == FillDirection.Horizontal)
            {
                dest.Width = w * f;
                // Moving the origin keeps the filled part against the right edge. With w 200 and f
                // 0.25 the origin becomes -50, so the 50-wide piece runs from 50 to 100 right of
                // the centre. Uninverted, the origin stays 100 and the piece starts at the left
                // edge.
                if (sprite.invertFill) origin.X = w * f - w / 2;
                // A borderless texture is cropped to the filled share instead of being squeezed. A
                // bordered one keeps its full source, because the nine-patch below fits it to the
                // smaller rectangle with its borders intact.
                if (!data.hasBorder) src = sprite.invertFill ? new Rectangle(tw * (1 - f), 0, tw * f, th) : new Rectangle(0, 0, tw * f, th);
            }
            else
            {
                dest.Height = h * f;
                // Y runs downwards here, so the uninverted fill is the one that needs moving: it
                // grows from the bottom edge, the inverted one from the top.
                if (!sprite.invertFill) origin.Y = h * f - h / 2;
                if (!data.hasBorder) src = sprite.invertFill ? new Rectangle(0, 0, tw, th * f) : new Rectangle(0, th * (1 - f), tw, th * f);
            }
        }
        // Puts the top left corner of an unrotated sprite on a whole pixel: X 100.3 with origin 25
        // has its edge at 75.3, so X becomes 100. This must follow the fill, which changes the
        // origin.
        if (rotation == 0f) { dest.X = MathF.Round(dest.X - origin.X) + origin.X; dest.Y = MathF.Round(dest.Y - origin.Y) + origin.Y; }

        if ((sprite.type == SpriteType.Sliced || sprite.type == SpriteType.Filled) && data.hasBorder)
        {
            var patch = new NPatchInfo
            {
                Source = src, Left = data.borderLeft, Top = data.borderTop, Right = data.borderRight, Bottom = data.borderBottom,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(t, patch, dest, origin, rotation, tint);
        }
        else Raylib.DrawTexturePro(t, src, dest, origin, rotation, tint);
    }

    private static void DrawLabel(UILabel label, float alpha)
    {
        var lines = label.lines;
        // An empty label still goes on when it belongs to an active input, because its caret has
        // to be drawn.
        if (lines.Count == 0 && FindInput(label) == null) return;
        float size = label.printedFontSize;
        float scale = MathF.Abs(label.transform.lossyScale.Y);
        if (scale <= 0f) return;
        // Glyphs are drawn and measured in screen pixels, while lines are placed in local units;
        // dividing a measured width by scale leads back to local units.
        int px = (int)MathF.Round(size * scale);
        if (px < 4) return;
        var font = _fonts!.Get(label.font, px);
        float spacing = _fonts.Spacing(font, px);
        float rotation = -label.screenRotation;
        float lineStep = size * UIText.LineHeightEm + label.lineSpacing;
        var rect = label.localRect;
        float blockHeight = lines.Count * size * UIText.LineHeightEm + Math.Max(0, lines.Count - 1) * label.lineSpacing;
        // Centres the block of lines in the rectangle. Local y points up, so the top is the middle
        // plus half the block, and later lines subtract from it.
        float top = rect.y + rect.height / 2 + blockHeight / 2;

        var color = ToRaylib(label.color, alpha);
        // ToRaylib ignores a colour's own alpha, so the effect's is multiplied in here to fade
        // with the widget.
        var effect = ToRaylib(label.effectColor, label.effectColor.a * alpha);

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float widthLocal = LineWidthPx(line, font, px, spacing) / scale;
            float x = label.alignment switch
            {
                TextAlignment.Left => rect.x,
                TextAlignment.Right => rect.xMax - widthLocal,
                _ => rect.x + rect.width / 2 - widthLocal / 2,
            };
            // A line's box is LineHeightEm times the size, but the glyphs take one size; half the
            // difference is left above them.
            float lineTop = top - i * lineStep - size * (UIText.LineHeightEm - 1f) / 2;
            var start = ToRaylib(label.transform.TransformPoint(new Vector3(x, lineTop, 0)));
            if (rotation == 0f) start = new Vector2(MathF.Round(start.X), MathF.Round(start.Y));
            var offset = label.effectDistance * scale;
            if (label.effect == LabelEffect.Shadow)
                DrawLine(line, font, px, spacing, start + new Vector2(offset.X, -offset.Y), rotation, effect, false);
            else if (label.effect == LabelEffect.Outline)
            {
                // Eight copies at 45 degree steps form the outline. They and the shadow are drawn
                // before the text so that it lies on top.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    var o = new Vector2(MathF.Cos(a) * offset.X, MathF.Sin(a) * offset.Y);
                    DrawLine(line, font, px, spacing, start + o, rotation, effect, false);
                }
            }
            DrawLine(line, font, px, spacing, start, rotation, color, true);
        }
        DrawCaret(label, font, px, spacing, scale, rect, top, color);
    }

    /// <summary>
    /// Must add up the same advances as DrawLine, or centred and right-aligned lines would be drawn
    /// off their place.
    /// </summary>
    private static float LineWidthPx(TextLine line, Font font, int px, float spacing)
    {
        float w = 0f;
        foreach (var run in line.runs)
            w += run.isBallIcon ? UIText.BallIconEm * px : Raylib.MeasureTextEx(font, run.text, px, spacing).X;
        return w;
    }

    private static void DrawLine(TextLine line, Font font, int px, float spacing, Vector2 start, float rotation, RColor color, bool icons)
    {
        float rad = rotation * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float advance = 0f;
        foreach (var run in line.runs)
        {
            var pos = start + dir * advance;
            if (run.isBallIcon)
            {
                // Shadow and outline passes leave the icon out but still advance past it, so the
                // text after it stays in line with the main pass.
                if (icons) DrawBallIcon(pos, px, rotation, color.A);
                advance += UIText.BallIconEm * px;
                continue;
            }
            if (rotation == 0f) Raylib.DrawTextEx(font, run.text, pos, px, spacing, color);
            else Raylib.DrawTextPro(font, run.text, pos, Vector2.Zero, rotation, px, spacing, color);
            advance += Raylib.MeasureTextEx(font, run.text, px, spacing).X;
        }
    }

    private static void DrawBallIcon(Vector2 lineTopLeft, int px, float rotation, byte alpha)
    {
        var data = SpriteRegistry.Find(Tennis.Game.Art.UISpritePainter.BallIcon);
        if (data == null || _textures!.Get(data.texture) is not { } t) return;
        float s = px * 0.86f;
        float rad = rotation * Mathf.Deg2Rad;
        var along = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // The text direction turned a quarter: unrotated, along is (1, 0) and down is (0, 1), so
        // the icon follows a rotated line.
        var down = new Vector2(-along.Y, along.X);
        var center = lineTopLeft + along * (UIText.BallIconEm * px / 2) + down * (px * 0.58f);
        var dest = new Rectangle(center.X, center.Y, s, s);
        // The white tint keeps the texture's own colours; only the text's alpha is taken over.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, new Vector2(s / 2, s / 2), rotation, new RColor((byte)255, (byte)255, (byte)255, alpha));
    }

    private static void DrawCaret(UILabel label, Font font, int px, float spacing, float scale, Rect rect, float top, RColor color)
    {
        var input = FindInput(label);
        if (input == null || !input.caretVisible) return;
        // The index is capped at the text's length, so a caret position beyond a shortened value
        // does not throw.
        string before = input.value[..Math.Min(input.caretIndex, input.value.Length)];
        float size = label.printedFontSize;
        float full = Raylib.MeasureTextEx(font, input.value, px, spacing).X / scale;
        float x = label.alignment switch
        {
            TextAlignment.Left => rect.x,
            TextAlignment.Right => rect.xMax - full,
            _ => rect.x + rect.width / 2 - full / 2,
        };
        float caretX = x + Raylib.MeasureTextEx(font, before, px, spacing).X / scale + 1f;
        // With no lines the block height is 0 and top is already the middle; taking off half a
        // line would put the caret too low. Otherwise it is centred on the first line.
        float cy = label.lines.Count == 0 ? rect.y + rect.height / 2 : top - size * UIText.LineHeightEm / 2;
        var a = ToRaylib(label.transform.TransformPoint(new Vector3(caretX, cy + size * 0.5f, 0)));
        var b = ToRaylib(label.transform.TransformPoint(new Vector3(caretX, cy - size * 0.5f, 0)));
        Raylib.DrawLineEx(a, b, MathF.Max(2f, px / 12f), color);
    }

    private static UIInput? FindInput(UILabel label)
    {
        foreach (var i in _inputs) if (i.label == label) return i;
        return null;
    }

    private static Vector2 ToRaylib(Vector2 screen) => new(screen.X, Screen.height - screen.Y);
    private static Vector2 ToRaylib(Vector3 screen) => new(screen.X, Screen.height - screen.Y);

    /// <summary>
    /// The opacity comes from the alpha argument alone, clamped to 0..1 before scaling so that the
    /// byte cannot overflow: 0.5 gives 128, and 1.2 gives 255.
    /// </summary>
    private static RColor ToRaylib(EngineColor c, float alpha)
        => new(c.R8, c.G8, c.B8, (byte)Math.Round(Mathf.Clamp01(alpha) * 255f));
}
