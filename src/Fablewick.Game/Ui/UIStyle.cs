using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// The game's one look (colours, type sizes, rounded panels) and the small builders layer templates use,
/// so every screen made in code reads as the same game.
/// </summary>
public static class UIStyle
{
    public static readonly Color kDEEP_BG = new(0x1E, 0x1B, 0x3A);
    public static readonly Color kPANEL = new(0x2A, 0x25, 0x50);
    public static readonly Color kBORDER = new(0x4B, 0x43, 0x80);
    public static readonly Color kACCENT = new(0xE8, 0x5D, 0x75);
    public static readonly Color kGOLD = new(0xF2, 0xC1, 0x4E);
    public static readonly Color kHINT = new(0x6C, 0xC5, 0xD9);
    public static readonly Color kDISABLED = new(0x6E, 0x6A, 0x86);
    public static readonly Color kTEXT_PRIMARY = new(0xFF, 0xFF, 0xFF);
    public static readonly Color kTEXT_SECONDARY = new(0xC9, 0xC3, 0xE6);
    public static readonly Color kDANGER = new(0xE0, 0x52, 0x4A);

    public const float kPANEL_ALPHA = 0.92f;
    public const int kCORNER = 18;
    public const int kBORDER_WIDTH = 2;

    public const int kSIZE_TALK = 32;
    public const int kSIZE_NAME = 28;
    public const int kSIZE_CHOICE = 30;
    public const int kSIZE_TITLE = 40;
    public const int kSIZE_BODY = 26;
    public const int kSIZE_SMALL = 22;

    /// <summary>The largest design screen: 720 wide, up to 1560 tall.</summary>
    public const int kMAX_WIDTH = 720;
    public const int kMAX_HEIGHT = 1560;

    public const string kATLAS = "Shell";
    public const string kSPRITE_WHITE = "White";
    public const string kSPRITE_PANEL = "Panel";
    public const string kSPRITE_ROUND = "Round";
    public const string kSPRITE_DOT = "Dot";
    public const string kSPRITE_SPARK = "Spark";
    public const string kSPRITE_SHADOW = "Shadow";

    private static UIAtlas? s_Atlas;

    /// <summary>The colour with its alpha replaced (straight, not premultiplied).</summary>
    public static Color Fade(Color color, float alpha) => new(color.R, color.G, color.B, (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>The shell's atlas: a plain white square, rounded panels, a soft dot, a spark and a shadow.</summary>
    public static UIAtlas Atlas => s_Atlas ??= BuildAtlas();

    private static UIAtlas BuildAtlas()
    {
        const int size = 64;
        int inset = kCORNER + kBORDER_WIDTH + 2;

        var white = new PixelCanvas(8, 8);
        white.Fill(_ => -1f, Color.White);

        // Panel: the panel colour with the border colour around it, sliced so the corners keep their radius.
        var panel = new PixelCanvas(size, size);
        var c = new Vector2(size / 2f);
        var half = new Vector2(size / 2f - 1f);
        panel.Fill(p => PixelCanvas.RoundBox(p, c, half, kCORNER), kBORDER);
        panel.Fill(p => PixelCanvas.RoundBox(p, c, half - new Vector2(kBORDER_WIDTH), kCORNER - kBORDER_WIDTH), kPANEL);

        // Round: white, tinted by the widget's colour (buttons).
        var round = new PixelCanvas(size, size);
        round.Fill(p => PixelCanvas.RoundBox(p, c, half, kCORNER), Color.White);

        var dot = new PixelCanvas(32, 32);
        dot.Glow(new Vector2(16), 16, Color.White, 1.4f);
        dot.Fill(p => PixelCanvas.Circle(p, new Vector2(16), 7), Color.White);

        var shadow = new PixelCanvas(size, size);
        for (int i = 10; i >= 1; i--)
        {
            float grow = i * 1.2f;
            shadow.Fill(p => PixelCanvas.RoundBox(p, c, half - new Vector2(12f) + new Vector2(grow), kCORNER + grow), Fade(Color.Black, 0.06f));
        }

        return UIAtlas.Build(kATLAS,
            (kSPRITE_WHITE, ToTexture(white, "White"), 3),
            (kSPRITE_PANEL, ToTexture(panel, "Panel"), inset),
            (kSPRITE_ROUND, ToTexture(round, "Round"), inset),
            (kSPRITE_DOT, ToTexture(dot, "Dot"), 0),
            (kSPRITE_SPARK, SparkTexture, 0),
            (kSPRITE_SHADOW, ToTexture(shadow, "Shadow"), 28));
    }

    public static TextureData ToTexture(PixelCanvas canvas, string name)
    {
        var texture = new TextureData(canvas.Width, canvas.Height, name);
        texture.SetPixels(canvas.ToPremultiplied());
        return texture;
    }

    // ---- builders ----

    /// <summary>One frame of a popup's opening: a scale from 0.9 and a fade, eased out, over
    /// <paramref name="duration"/> seconds; <paramref name="openTime"/> counts the time so far, and once it
    /// reaches the duration nothing more happens.</summary>
    public static void OpenStep(Transform? box, UIPanel? panel, ref float openTime, float duration)
    {
        if (openTime >= duration || box is null)
            return;
        openTime = MathF.Min(openTime + Time.DeltaTime, duration);
        float t = openTime / duration;
        float eased = 1f - (1f - t) * (1f - t);
        float scale = 0.9f + 0.1f * eased;
        box.LocalScale = new Vector3(scale, scale, 1f);
        if (panel is not null)
            panel.Alpha = eased;
    }

    public static SceneObject NewObject(string name, Transform? parent, float x = 0f, float y = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        return obj;
    }

    public static UIPanel AddPanel(SceneObject obj, int depth)
    {
        var panel = obj.AddComponent<UIPanel>();
        panel.Depth = depth;
        return panel;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, int width, int height, Color color, int depth, bool sliced = true, float alpha = 1f)
    {
        var obj = new SceneObject(name, parent);
        var s = obj.AddComponent<UISprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        // A stretched plain square is drawn sliced so its edges do not blur into the atlas padding.
        s.Type = sliced || sprite == kSPRITE_WHITE ? UISpriteType.Sliced : UISpriteType.Simple;
        s.Width = width;
        s.Height = height;
        s.Color = color;
        s.Alpha = alpha;
        s.Depth = depth;
        return s;
    }

    public static UILabel Label(Transform parent, string name, string text, int size, bool bold, Color color, int width, int depth)
    {
        var obj = new SceneObject(name, parent);
        var label = obj.AddComponent<UILabel>();
        label.FontSize = Math.Max(20, size);
        label.FontStyle = bold ? UIFontStyle.Bold : UIFontStyle.Normal;
        label.Color = color;
        label.Width = width;
        label.Overflow = UILabelOverflow.ResizeHeight;
        label.Alignment = UITextAlignment.Center;
        label.Depth = depth;
        label.Text = text;
        return label;
    }

    public static UITexture Texture(Transform parent, string name, TextureData? texture, int width, int height, int depth)
    {
        var obj = new SceneObject(name, parent);
        var t = obj.AddComponent<UITexture>();
        t.MainTexture = texture;
        t.Width = width;
        t.Height = height;
        t.Depth = depth;
        return t;
    }

    /// <summary>A full-screen touchable widget that swallows touches; <paramref name="dim"/> darkens what is behind.</summary>
    public static UISprite AddBlocker(Transform parent, int depth, float dim = 0f)
    {
        var blocker = Sprite(parent, "Blocker", kSPRITE_WHITE, kMAX_WIDTH, kMAX_HEIGHT, Color.Black, depth, false, dim);
        blocker.SceneObject.AddComponent<Collider>();
        return blocker;
    }

    /// <summary>A popup's box: a soft shadow and the rounded, bordered panel. Returns the box to put content under.</summary>
    public static Transform PopupBox(Transform parent, int width, int height, int depth)
    {
        var box = NewObject("Box", parent);
        var shadow = Sprite(box.Transform, "Shadow", kSPRITE_SHADOW, width + 48, height + 48, Color.White, depth, true, 1f);
        shadow.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        Sprite(box.Transform, "Panel", kSPRITE_PANEL, width, height, Color.White, depth + 1, true, kPANEL_ALPHA);
        return box.Transform;
    }

    /// <summary>A rounded button with a centred bold label; primary buttons use the accent colour.</summary>
    public static UIButton Button(Transform parent, string name, string text, int width, int height, bool primary, int depth)
    {
        var bg = Sprite(parent, name, primary ? kSPRITE_ROUND : kSPRITE_PANEL, width, Math.Max(88, height), primary ? kACCENT : Color.White, depth);
        bg.SceneObject.AddComponent<Collider>();
        var button = bg.SceneObject.AddComponent<UIButton>();
        Label(bg.Transform, "Label", text, kSIZE_CHOICE, true, kTEXT_PRIMARY, width - 24, depth + 1);
        return button;
    }

    private static TextureData? s_Spark;

    /// <summary>A four-pointed white spark with a soft halo, tinted by the particles.</summary>
    public static TextureData SparkTexture
    {
        get
        {
            if (s_Spark != null && !s_Spark.IsDisposed)
                return s_Spark;
            var spark = new PixelCanvas(32, 32);
            spark.Glow(new Vector2(16), 16, Fade(Color.White, 0.8f), 2.5f);
            spark.Fill(p => PixelCanvas.Union(
                PixelCanvas.Segment(p, new Vector2(16, 3), new Vector2(16, 29), 2.5f),
                PixelCanvas.Segment(p, new Vector2(3, 16), new Vector2(29, 16), 2.5f)), Color.White);
            return s_Spark = ToTexture(spark, "Spark");
        }
    }

    /// <summary>The touch sparkle: short-lived rose and gold sparks thrown out and falling a little.</summary>
    public static ParticleEmitter Sparkle(SceneObject root)
    {
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.Texture = SparkTexture;
        emitter.Rate = 0f;
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.5f;
        emitter.SpeedMin = 120f;
        emitter.SpeedMax = 280f;
        emitter.Spread = 180f;
        emitter.Gravity = new Vector2(0f, -240f);
        emitter.StartSize = 30f;
        emitter.EndSize = 6f;
        emitter.StartColor = kGOLD;
        emitter.EndColor = Fade(kACCENT, 0f);
        return emitter;
    }
}
