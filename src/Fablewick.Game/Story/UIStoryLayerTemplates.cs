/*
 * Builds the scene objects of the story's picture layers and wires their widgets, animations and
 * particle templates into the components that drive them. The four full layers go through Root,
 * which gives each a panel at a fixed depth on the story layer. The character and illustration
 * layers receive only the path of their slot prefab, and the slots are built by methods of their
 * own. Pictures start disabled, inactive or transparent, so a newly built layer shows no empty
 * picture before its component has one to show.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Layers;
using Fablewick.Game.Vn.Particles;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// Templates of the story's picture layers: background, characters and their slot, illustrations and their
/// slot, screen effects. Each picture panel sits on the story layer and so draws through the main camera.
/// </summary>
public static class UIStoryLayerTemplates
{
    public const string kPATH_UICHARACTER_SLOT = "Prefabs/UI/Story/UICharacterSlot";
    public const string kPATH_UIILLUST_SLOT = "Prefabs/UI/Story/UIIllustSlot";
    /// <summary>
    /// Ends in a slash because the particle names are appended directly, giving for example
    /// "Prefabs/Particles/Motes".
    /// </summary>
    public const string kPATH_PARTICLE = "Prefabs/Particles/";

    /// <summary>
    /// Panel depths, higher in front. Illustration slots use kDEPTH_ILLUST + 1, which is 31, so the
    /// screen effect must stay above 31 to cover an open illustration.
    /// </summary>
    public const int kDEPTH_BACKGROUND = 10;
    public const int kDEPTH_CHARACTER = 20;
    public const int kDEPTH_ILLUST = 30;
    public const int kDEPTH_SCREEN_EFFECT = 36;

    /// <summary>Screen places of the characters: the body's top edge, centred. The side places keep
    /// the widest figures (about 380 px) clear of the screen edges.</summary>
    public static readonly (VNCharacterData.kPOSITION Position, float X, float Y)[] kPOSITIONS =
    {
        (VNCharacterData.kPOSITION.Center, 0f, 560f),
        (VNCharacterData.kPOSITION.Left, -160f, 540f),
        (VNCharacterData.kPOSITION.Right, 160f, 540f),
        (VNCharacterData.kPOSITION.Torso, 0f, 620f),
    };

    // Face, eyes and mouth centres from the top-centre of the body (y up), used when a character has no layout file.
    private static readonly (int Code, int Face, int Eyes, int Mouth)[] kDEFAULT_LAYOUT =
    {
        (1, -266, -268, -330), (2, -246, -248, -310), (3, -261, -263, -325),
        (4, -244, -246, -308), (5, -266, -268, -330), (6, -268, -270, -332),
    };

    /// <summary>
    /// Common start of the full layers. The story cameras are ensured before anything is built,
    /// because the new root may be put on the layer they draw. The slots do not come through here.
    /// </summary>
    private static SceneObject Root(string name, Transform? parent, int depth, bool storyLayer)
    {
        StoryCameras.Ensure();
        var root = UIStyle.NewObject(name, parent);
        UIStyle.AddPanel(root, depth);
        if (storyLayer)
            StoryCameras.OnStoryLayer(root);
        return root;
    }

    // ---- background ----

    internal static SceneObject BuildBackground(Transform? parent)
    {
        var root = Root("UIBackground", parent, kDEPTH_BACKGROUND, true);
        var layer = root.AddComponent<UIBaseBackground>();
        var texture = UIStyle.Texture(root.Transform, "Texture", null, 720, 1280, 0);
        // There is no picture yet, so the widget stays off until the layer has a texture for it.
        texture.Enabled = false;
        layer.m_Texture = texture;
        // Each template carries a build function that takes the parent, so the emitter is
        // described here and made under whatever parent the template is given.
        var fireflies = new Template(kPATH_PARTICLE + "Fireflies", t => Fireflies(t).CacheGameObject);
        var lanterns = new Template(kPATH_PARTICLE + "Lanterns", t => Lanterns(t).CacheGameObject);
        var motes = new Template(kPATH_PARTICLE + "Motes", t => Motes(t).CacheGameObject);
        // Pairs a background image name with the particles that belong to it. The three night
        // scenes share one firefly template and three others share the motes. A background without
        // an entry here has no particles assigned.
        layer.m_Particles = new List<VNBackgroundParticleData>
        {
            new() { IMAGE_NAME = "Lake_Night", PREFAB = fireflies },
            new() { IMAGE_NAME = "Pier_Night", PREFAB = fireflies },
            new() { IMAGE_NAME = "Forest_Night", PREFAB = fireflies },
            new() { IMAGE_NAME = "Festival_Night", PREFAB = lanterns },
            new() { IMAGE_NAME = "Forest_Day", PREFAB = motes },
            new() { IMAGE_NAME = "Forest_Dusk", PREFAB = motes },
            new() { IMAGE_NAME = "Memory", PREFAB = motes },
        };
        return root;
    }

    /// <summary>
    /// Makes the object, its particle component and its emitter, then fills in the settings the
    /// kinds share. The emitter has to sit on the same object as the particle component that is
    /// returned.
    /// </summary>
    private static VNParticleObject Particles(Transform? parent, string name, Action<ParticleEmitter> setUp)
    {
        var obj = new SceneObject(name, parent);
        var particle = obj.AddComponent<VNParticleObject>();
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Texture = ImageMaker.SoftDot(32, Color.White, "particle_dot");
        emitter.Depth = 5;
        emitter.IgnoreTimeScale = false;
        emitter.EmitArea = new Vector2(900f, 1600f);
        // Runs last so that a kind can override the shared settings: Fireflies narrows the 900 by
        // 1600 area to 760 by 900, while Lanterns and Motes keep it.
        setUp(emitter);
        return particle;
    }

    private static VNParticleObject Fireflies(Transform? parent) => Particles(parent, "Fireflies", e =>
    {
        e.Rate = 14f; e.MaxParticles = 64;
        e.LifetimeMin = 2.5f; e.LifetimeMax = 4.5f;
        e.SpeedMin = 8f; e.SpeedMax = 28f; e.Direction = 90f; e.Spread = 70f;
        e.StartSize = 22f; e.EndSize = 10f;
        // The end colour has alpha 0, so a particle fades out over its life instead of vanishing
        // at once. The other two kinds do the same.
        e.StartColor = new Color(255, 226, 140, 230); e.EndColor = new Color(255, 200, 90, 0);
        e.EmitArea = new Vector2(760f, 900f);
        e.SpinMax = 0f;
    });

    private static VNParticleObject Lanterns(Transform? parent) => Particles(parent, "Lanterns", e =>
    {
        e.Rate = 6f; e.MaxParticles = 40;
        e.LifetimeMin = 5f; e.LifetimeMax = 7f;
        e.SpeedMin = 30f; e.SpeedMax = 55f; e.Direction = 90f; e.Spread = 12f;
        e.StartSize = 22f; e.EndSize = 12f;
        e.StartColor = new Color(255, 170, 90, 240); e.EndColor = new Color(232, 93, 117, 0);
        e.SpinMax = 0f;
    });

    private static VNParticleObject Motes(Transform? parent) => Particles(parent, "Motes", e =>
    {
        e.Rate = 10f; e.MaxParticles = 60;
        e.LifetimeMin = 3f; e.LifetimeMax = 5f;
        // The direction has the opposite sign to that of the fireflies and lanterns, so motes
        // drift the other way, and more slowly than the lanterns.
        e.SpeedMin = 6f; e.SpeedMax = 20f; e.Direction = -80f; e.Spread = 40f;
        e.StartSize = 8f; e.EndSize = 4f;
        e.StartColor = new Color(255, 255, 235, 170); e.EndColor = new Color(255, 255, 235, 0);
        e.SpinMax = 0f;
    });

    // ---- screen effect ----

    internal static SceneObject BuildScreenEffect(Transform? parent)
    {
        var root = Root("UIScreenEffect", parent, kDEPTH_SCREEN_EFFECT, true);
        var layer = root.AddComponent<UIBaseScreenEffect>();
        var overlay = UIStyle.Texture(root.Transform, "Overlay", null, 720, 1280, 0);
        // The overlay is switched off rather than made transparent, since it has no texture until
        // an effect supplies one.
        overlay.Enabled = false;
        layer.m_Texture = overlay;
        // The flash: a white sheet over the whole screen that flares and fades.
        // A texture of its own: a stretched atlas sprite would bleed its neighbours in at the edges.
        var flash = UIStyle.Texture(root.Transform, "Flash", ImageMaker.Solid(4, 4, Color.White, "flash_white"), UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, 1);
        // The flash keeps its white texture and stays enabled, so only this zero alpha hides it.
        // Without it the white sheet would cover the story before the clip has ever played.
        flash.Alpha = 0f;
        var animation = flash.SceneObject.AddComponent<Animation>();
        animation.Target = flash;
        layer.m_Animation = animation;
        layer.m_IsUseAnimation = true;
        // Alpha climbs from 0 to 1 by 0.08 s, holds until 0.25 s, then falls back to 0 at 0.9 s.
        // The last key must end on alpha 0 or the sheet would stay over the screen.
        layer.kFLASH_OUT_CLIP = new AnimationClip("FlashOut",
            new AnimationKey(0f, 0f, 1f, Color.White),
            new AnimationKey(0.08f, 1f, 1f, Color.White),
            new AnimationKey(0.25f, 1f, 1f, Color.White),
            new AnimationKey(0.9f, 0f, 1f, Color.White));
        return root;
    }

    // ---- characters ----

    internal static SceneObject BuildCharacter(Transform? parent)
    {
        var root = Root("UICharacter", parent, kDEPTH_CHARACTER, true);
        var layer = root.AddComponent<UICharacter>();
        // The layer keeps its own panel at hand, so this must come after Root has added it.
        layer.m_PanelOfCharacter = root.GetComponent<UIPanel>();
        layer.m_PathOfCharacterPrefab = kPATH_UICHARACTER_SLOT;
        return root;
    }

    /// <summary>
    /// Builds one character as a tree: the body carries the face and the emotion icon, and the face
    /// carries the eyes and mouth. Moving a parent therefore moves everything on it. The slot adds
    /// no panel of its own, and its widgets use depths 10 to 13 to stack body, eyes, mouth and
    /// emotion.
    /// </summary>
    internal static SceneObject BuildCharacterSlot(Transform? parent)
    {
        var root = new SceneObject("UICharacterSlot", parent);
        var slot = root.AddComponent<UICharacterSlot>();
        // CODE is the number of the enum value, so a position can be found by casting it to int. A
        // position missing from kPOSITIONS gets no entry.
        foreach (var (position, x, y) in kPOSITIONS)
            slot.m_ListOfPosition.Add(new VNCharacterPosition { CODE = (int)position, POS = new Vector2(x, y) });

        var body = UIStyle.Texture(root.Transform, "Body", null, 640, 1100, 10);
        // With the pivot at the top, the body hangs down from its position and the face heights
        // count from its top edge, whatever the height of the picture.
        body.Pivot = UIWidget.PivotType.Top;
        body.Enabled = false;
        slot.m_TextureOfBody = body;

        var faceObj = new SceneObject("Face", body.Transform);
        // A plain widget without a picture: it marks the face area and serves as the origin for
        // the eyes and mouth.
        var face = faceObj.AddComponent<UIWidget>();
        face.Width = 224;
        face.Height = 176;
        slot.m_WidgetOfFace = face;

        var eyes = new SceneObject("Eyes", faceObj.Transform);
        slot.m_RootOfEyes = eyes;
        slot.m_TextureOfEyes = Frames(eyes.Transform, "Eye", 3, 11);
        slot.m_AnimationOfEyes = eyes.AddComponent<Animation>();
        slot.m_AnimationOfEyes.AddClip(new AnimationClip(UICharacterSlot.kBLINK_CLIP)
        {
            Frames = Objects(slot.m_TextureOfEyes),
            FramesLength = 0.15f,
        }, UICharacterSlot.kBLINK_CLIP);

        var mouth = new SceneObject("Mouth", faceObj.Transform);
        slot.m_RootOfMouth = mouth;
        slot.m_TextureOfMouth = Frames(mouth.Transform, "Mouth", 3, 12);
        // The mouth has three pictures but four steps, 1, 2, 3, 2, so a repeated clip returns
        // through the middle picture instead of jumping from 3 to 1. The indexes rely on Frames
        // having made at least three.
        var m = Objects(slot.m_TextureOfMouth);
        slot.m_AnimationOfMouth = mouth.AddComponent<Animation>();
        slot.m_AnimationOfMouth.AddClip(new AnimationClip(UICharacterSlot.kTALK_CLIP)
        {
            Frames = new[] { m[0], m[1], m[2], m[1] },
            FramesLength = 0.36f,
        }, UICharacterSlot.kTALK_CLIP);
        // The mouth starts hidden while the eyes stay active, so a new character is not talking.
        mouth.SetActive(false);

        // The emotion icon pops beside the head: small, full, then settled.
        var emotion = new SceneObject("Emotion", body.Transform);
        emotion.Transform.LocalPosition = slot.m_EmotionRest;
        slot.m_RootOfEmotion = emotion;
        var sprites = new UISprite?[3];
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("Emotion" + (i + 1), emotion.Transform);
            var sprite = obj.AddComponent<UISprite>();
            sprite.Depth = 13;
            // The array, the clip's frames and the object names share one order, Emotion1 to
            // Emotion3, and that order is the order of the pop.
            sprites[i] = sprite;
            obj.SetActive(false);
        }
        slot.m_SpritesOfEmotion = sprites;
        slot.m_AnimationOfEmotion = emotion.AddComponent<Animation>();
        // HoldLastFrame keeps the third sprite up when the clip ends, so the icon settles instead
        // of disappearing.
        slot.m_AnimationOfEmotion.AddClip(new AnimationClip(UICharacterSlot.kEMOTION_CLIP)
        {
            Frames = sprites.Select(s => s?.SceneObject).ToArray(),
            FramesLength = 0.3f,
            HoldLastFrame = true,
        }, UICharacterSlot.kEMOTION_CLIP);
        emotion.SetActive(false);

        // Adds one entry per character to each of the four lists, so a code found in one is found
        // in all of them.
        foreach (var (code, faceY, eyesY, mouthY) in Layouts())
        {
            slot.m_ListOfBodyPosition.Add(new VNCharacterPosition { CODE = code, POS = Vector2.Zero });
            slot.m_ListOfFacePosition.Add(new VNCharacterPosition { CODE = code, POS = new Vector2(0f, faceY) });
            // Layouts gives heights from the top of the body, but the eyes and mouth are children
            // of the face, so the face height is taken off. For code 1 the defaults give eyes -268
            // + 266 = -2 and mouth -330 + 266 = -64.
            slot.m_ListOfEyesPosition.Add(new VNCharacterPosition { CODE = code, POS = new Vector2(0f, eyesY - faceY) });
            slot.m_ListOfMouthPosition.Add(new VNCharacterPosition { CODE = code, POS = new Vector2(0f, mouthY - faceY) });
        }
        return root;
    }

    /// <summary>
    /// Makes the numbered pictures of one animation. Each is both disabled and inactive, so a frame
    /// shows only when its widget is enabled and its object is active.
    /// </summary>
    private static UITexture?[] Frames(Transform parent, string name, int count, int depth)
    {
        var frames = new UITexture?[count];
        for (int i = 0; i < count; i++)
        {
            var t = UIStyle.Texture(parent, name + (i + 1), null, 10, 10, depth);
            t.Enabled = false;
            t.SceneObject.SetActive(false);
            frames[i] = t;
        }
        return frames;
    }

    /// <summary>
    /// Keeps length and order, with null staying null, so an index into the widgets is also valid
    /// for the objects.
    /// </summary>
    private static SceneObject?[] Objects(UITexture?[] widgets) => widgets.Select(w => w?.SceneObject).ToArray();

    /// <summary>Face, eye and mouth heights per character from the characters' layout files, else the defaults.</summary>
    private static IEnumerable<(int Code, int Face, int Eyes, int Mouth)> Layouts()
    {
        // The default table decides which codes exist: a layout file for a code outside it is not
        // looked for. Files are read one by one as the caller enumerates.
        foreach (var fallback in kDEFAULT_LAYOUT)
        {
            var layout = fallback;
            var text = Resources.LoadText($"Textures/Character/Char_{fallback.Code}/layout");
            if (text is not null)
            {
                try
                {
                    // Each missing height falls back by itself. A file for code 1 with only a face
                    // y of -250 gives -250, -268, -330, which puts the eyes 18 below the face.
                    var node = JsonNode.Parse(text);
                    layout = (fallback.Code,
                        node?["face"]?["y"]?.GetValue<int>() ?? fallback.Face,
                        node?["eyes"]?["y"]?.GetValue<int>() ?? fallback.Eyes,
                        node?["mouth"]?["y"]?.GetValue<int>() ?? fallback.Mouth);
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
                {
                    // The tuple is assigned only after all three heights have been read, so a
                    // failure leaves the complete default row in place.
                    SDebug.LogWarning($"Textures/Character/Char_{fallback.Code}/layout: {e.Message}; default layout used");
                }
            }
            // Stands outside the try because C# does not allow yield return in a try block that
            // has a catch.
            yield return layout;
        }
    }

    // ---- illustrations ----

    internal static SceneObject BuildIllust(Transform? parent)
    {
        var root = Root("UIIllust", parent, kDEPTH_ILLUST, true);
        var layer = root.AddComponent<UIBaseIllust>();
        layer.m_PathOfIllustPrefab = kPATH_UIILLUST_SLOT;
        return root;
    }

    /// <summary>
    /// Builds one illustration with its own panel, a still picture, and a video surface one depth
    /// above it.
    /// </summary>
    internal static SceneObject BuildIllustSlot(Transform? parent)
    {
        var root = new SceneObject("UIIllustSlot", parent);
        StoryCameras.OnStoryLayer(root);
        var panel = UIStyle.AddPanel(root, kDEPTH_ILLUST + 1);
        var slot = root.AddComponent<UIIllustSlot>();
        slot.m_Panel = panel;
        var texture = UIStyle.Texture(root.Transform, "Texture", null, 720, 1280, 0);
        texture.Enabled = false;
        slot.m_Texture = texture;
        // The collider and the touch component share the picture's object, and the touch component
        // gets the slot so it can pass taps on to it.
        slot.m_BoxCollider = texture.SceneObject.AddComponent<Collider>();
        texture.SceneObject.AddComponent<UIIllustTouch>().m_Slot = slot;

        var video = new SceneObject("Video", root.Transform);
        var surface = video.AddComponent<UITexture>();
        surface.Width = 720;
        surface.Height = 1280;
        surface.Depth = 1;
        var player = video.AddComponent<VideoPlayer>();
        // The player draws into the texture widget on its own object, so hiding the video root
        // hides both together.
        player.Target = surface;
        slot.m_RootOfVideo = video;
        slot.m_VideoPlayer = player;
        slot.m_IsUseVideo = true;
        // Hidden until a video is wanted; otherwise its surface would lie in front of the still
        // picture.
        video.SetActive(false);
        return root;
    }
}
