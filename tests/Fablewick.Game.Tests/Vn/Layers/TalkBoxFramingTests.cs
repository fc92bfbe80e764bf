using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>The talk box's chrome and the framing rules on the story screen, with the demo's generated art.</summary>
public sealed class TalkBoxFramingTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-talkbox-" + Guid.NewGuid().ToString("N"));

    public TalkBoxFramingTests()
    {
        m_Host = StoryHost.Create();
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        UIScript.UserNameSource = null;
        StoryHost.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private UIScript Play(string language, params string[] lines)
    {
        var script = Path.Combine(m_Dir, "framing.json");
        File.WriteAllText(script, "[" + string.Join(",\n", lines) + "]");
        StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, Language = language, TextsFile = DemoTexts() });
        m_Host.StepSeconds(1.5f);
        var layer = GameManager.Instance.GetObject<UIBaseScript>() as UIScript;
        Assert.NotNull(layer);
        return layer!;
    }

    /// <summary>The demo's own text table, for the speakers' names.</summary>
    private static string DemoTexts() => Path.Combine(Repository.Content, "Scripts", "STRING_LOCAL.json");

    private void Next() => StoryHost.Tap(m_Host, new Microsoft.Xna.Framework.Vector2(360, 160));

    private static string Line(int index, int name, int chip, string english, int type = 1, string character = "")
        => $$"""{"INDEX": {{index}}, "SCRIPT": {"NAME_CODE": {{name}}, "FACE_CHIP": {{chip}}, "KOREAN": "{{english}}", "ENGLISH": "{{english}}", "TYPE": {{type}}}{{character}}}""";

    private static string Standing(int code, int position) => $$""", "CHARACTER": {"CODE": {{code}}, "BODY": 1, "FACE": 1, "POSITION": {{position}}}""";

    [Fact]
    public void TheNamePlateAndFaceChipSitOnTheSpeakersSide()
    {
        var box = Play("English",
            Line(1, 1, 1, "My own line, with my face."),
            Line(2, 3, 0, "Sera on the right.", character: Standing(3, 2)),
            Line(3, 2, 2, "Elio on the left, with his chip.", character: Standing(2, 1)));
        // The player speaks from the right, the chip inside the box on that side, the text beside it.
        Assert.True(box.m_RootOfName!.ActiveSelf);
        Assert.True(box.m_RootOfName.Transform.LocalPosition.X > 0f, "the player's name plate is not on the right");
        Assert.True(box.m_RootOfFaceChip!.ActiveSelf, "no face chip on a line that sets one");
        Assert.True(box.m_RootOfFaceChip.Transform.LocalPosition.X > 0f);
        Assert.Equal(box.kFACE_CHIP_LABEL_WIDTH, box.m_LabelOfTalkBoxScript!.Width, 0);
        var plateRight = box.m_RootOfName.Transform.LocalPosition.X + box.m_SpriteOfNamePlate!.Width;
        Assert.True(plateRight <= UIScript.kBOX_WIDTH / 2f, "the plate runs past the box's right edge");

        Next(); Next();
        m_Host.StepSeconds(1f);
        Assert.True(box.m_RootOfName.Transform.LocalPosition.X > 0f, "Sera stands on the right but speaks from the left");
        Assert.False(box.m_RootOfFaceChip.ActiveSelf);
        Assert.Equal(box.kDEFAULT_LABEL_WIDTH, box.m_LabelOfTalkBoxScript.Width, 0);

        Next(); Next();
        m_Host.StepSeconds(1f);
        Assert.True(box.m_RootOfName.Transform.LocalPosition.X < 0f, "Elio stands on the left");
        Assert.True(box.m_RootOfFaceChip.ActiveSelf && box.m_RootOfFaceChip.Transform.LocalPosition.X < 0f);
    }

    [Fact]
    public void ACentredCardFitsItsTextStandsInItsMiddleAndKeepsOffTheFace()
    {
        var box = Play("English",
            Line(1, 0, 0, "[b]— The End —[/b]", type: 0, character: Standing(3, 0)));
        m_Host.StepSeconds(2f);
        Assert.True(box.m_SpriteOfFrame!.Height < UIScript.kBOX_HEIGHT, "a one-line card is as tall as a talk box");
        Assert.True(box.m_SpriteOfFrame.Height >= UIScript.kCARD_MIN_HEIGHT);
        var label = box.m_LabelOfTalkBoxScript!;
        Assert.Equal(Fablewick.Engine.UI.UITextAlignment.Center, label.Alignment);
        Assert.Equal(0f, label.Transform.LocalPosition.X, 1);
        var y = box.m_RootOfTalkBox!.Transform.LocalPosition.Y;
        var half = box.m_SpriteOfFrame.Height / 2f;
        foreach (var face in VNFraming.CharacterFaces())
            Assert.False(face.OverlapsRows(y + half, y - half), $"the card ({y - half}..{y + half}) covers a face ({face.Bottom}..{face.Top})");
        Assert.NotEmpty(VNFraming.CharacterFaces());
    }

    /// <summary>From the frame a new box shows, it holds its line's first letter, and the mark of the line
    /// before never shows on it while the line types.</summary>
    [Fact]
    public void ANewBoxShowsItsFirstLetterAtOnceAndNotTheMarkOfTheLineBefore()
    {
        var box = Play("English",
            Line(1, 1, 1, "One key, two names, and a boy who builds boats."),
            Line(2, 0, 0, "[b]And so[/b] my first day came to an end.", type: 0));
        m_Host.StepSeconds(1f);
        Assert.True(box.m_RootOfNext!.ActiveSelf, "the first line's mark is not out");
        // One key press moves on; the frames after it are looked at one by one.
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Space, true);
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Space, false);
        var cardFrames = 0;
        var typingFrames = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            m_Host.Step();
            if (box.m_SpriteOfFrame!.Height >= UIScript.kBOX_HEIGHT)
                continue;   // still the first line's box
            cardFrames++;
            var shown = System.Text.RegularExpressions.Regex.Replace(box.m_LabelOfTalkBoxScript!.Text, @"\[[^\]]*\]", "");
            Assert.True(shown.StartsWith('A'), $"frame {cardFrames} of the card shows \"{shown}\"");
            if (box.GetIsScriptDirection())
                typingFrames++;
            if (box.GetIsScriptDirection())
                Assert.False(box.m_RootOfNext.ActiveSelf, $"frame {cardFrames} of the card shows a next mark while it types");
        }
        Assert.True(cardFrames > 30, "the card never came");
        Assert.True(typingFrames > 10, $"the card typed for {typingFrames} frames only");
        Assert.True(box.m_RootOfNext.ActiveSelf, "the card's own mark is not out once it has typed");
    }

    /// <summary>A speaker the line fades out is leaving the stage as they speak: their line shows their face
    /// chip, as a voice from off the stage does, so it never stands without a face.</summary>
    [Fact]
    public void ASpeakerLeavingOnTheirOwnLineShowsTheirChip()
    {
        var leaving = """, "CHARACTER": {"CODE": 5, "BODY": 1, "FACE": 1, "POSITION": 1, "EFFECT": 1, "DURATION": 0.6}""";
        var box = Play("English",
            Line(1, 5, 0, "There you are.", character: Standing(5, 1)),
            Line(2, 5, 0, "See you tomorrow, then!", character: leaving));
        m_Host.StepSeconds(1f);
        Assert.False(box.m_RootOfFaceChip!.ActiveSelf, "a speaker on the stage shows a chip as well");
        Next();
        m_Host.StepSeconds(1f);
        Assert.True(box.m_RootOfFaceChip.ActiveSelf, "the leaving speaker's line shows no face");
    }

    public enum Box { Bottom = 1, Card = 0 }

    /// <summary>
    /// Who shows a face chip and where things stand in the box: an off-stage speaker gets their chip, one on
    /// the stage does not; the text starts under the box's top edge (and the name plate), ends above its
    /// bottom; the chip lies inside the box; the next-line mark never sits on the chip.
    /// </summary>
    [Theory]
    // speaker, script chip, box, standing (0: nobody), text, chip expected
    [InlineData(5, 0, Box.Bottom, 0, "Over here! I'm down by the boats.", true)]              // Mira off the stage
    [InlineData(5, 0, Box.Bottom, 5, "There you are.", false)]                                  // Mira on the stage
    [InlineData(1, 1, Box.Bottom, 0, "One key, two names, and a boy who builds boats.", true)]  // the player, chip on the right
    [InlineData(1, 1, Box.Card, 0, "The air smelled of water when I stepped off the train. Cold, and a little sweet.", true)]
    [InlineData(1, 1, Box.Card, 0, "Mira.", true)]                                            // a one-word card with a chip
    [InlineData(0, 0, Box.Card, 0, "And so my first day came to an end.", false)]             // narration
    public void TheFaceChipTextAndNextMarkKeepTheirPlaces(int speaker, int chip, Box type, int standing, string text, bool hasChip)
    {
        var box = Play("English", Line(1, speaker, chip, text, (int)type, standing == 0 ? "" : Standing(standing, 1)));
        Next();   // the whole line out
        m_Host.StepSeconds(1f);
        Assert.Equal(hasChip, box.m_RootOfFaceChip!.ActiveSelf);
        var half = box.m_SpriteOfFrame!.Height / 2f;
        var label = box.m_LabelOfTalkBoxScript!;
        var top = label.Transform.LocalPosition.Y;
        var room = speaker != 0 ? UIScript.kNAME_HEIGHT / 2f : UIScript.kPADDING / 2f;
        Assert.True(top <= half - room, $"the text's top ({top}) crowds the box's top edge ({half})");
        Assert.True(top - label.PrintedSize.Y >= -half + 8f, $"the text ({top - label.PrintedSize.Y}) runs out of the box's bottom ({-half})");
        var next = box.m_RootOfNext!.Transform.LocalPosition;
        Assert.True(box.m_RootOfNext.ActiveSelf);
        Assert.InRange(next.Y, -half, half);
        if (!hasChip)
            return;
        var c = box.m_RootOfFaceChip.Transform.LocalPosition;
        const float r = UIScript.kFACE_CHIP_SIZE / 2f;
        Assert.True(c.Y + r <= half && c.Y - r >= -half, $"the chip ({c.Y - r}..{c.Y + r}) is not inside the box (±{half})");
        var onChip = Math.Abs(next.X - c.X) < r + 12f && Math.Abs(next.Y - c.Y) < r + 12f;
        Assert.False(onChip, $"the next-line mark ({next.X}, {next.Y}) sits on the chip ({c.X}, {c.Y})");
        // The text stays beside the chip, not under it.
        var left = label.Pivot == Fablewick.Engine.UI.UIWidget.PivotType.TopLeft ? label.Transform.LocalPosition.X : label.Transform.LocalPosition.X - label.Width / 2f;
        Assert.True(left + label.Width <= c.X - r + 1f || left >= c.X + r - 1f, "the text runs under the chip");
    }

    /// <summary>An emotion icon stays under the option bar wherever its character stands.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnEmotionIconKeepsUnderTheOptionBar(int position)
    {
        var standing = $$""", "CHARACTER": {"CODE": 5, "BODY": 1, "FACE": 2, "EMOTION": 7, "POSITION": {{position}}}""";
        Play("English", Line(1, 5, 0, "Over here!", character: standing));
        m_Host.StepSeconds(1f);
        var slot = GameManager.Instance.GetObject<UIBaseCharacter>()!.Slots.OfType<UICharacterSlot>().Single();
        var emotion = slot.m_RootOfEmotion!;
        Assert.True(emotion.ActiveSelf, "no emotion icon on a line that sets one");
        var icon = slot.m_SpritesOfEmotion.Where(e => e is { SceneObject.ActiveSelf: true }).Select(e => e!).First();
        var root = emotion.Transform.Root;
        var centre = root.InverseTransformPoint(icon.Transform.Position).Y;
        var iconTop = centre + icon.Height / 2f * icon.Transform.LossyScale.Y / root.LossyScale.Y;
        Assert.True(iconTop <= 640f - VNFraming.kOPTION_BAR_ROOM + 0.5f, $"the icon's top ({iconTop}) is under the option bar");
    }

    // The ellipsis is kept in the text; every label prints it as full stops (the label mark-up parser).
    [Theory]
    [InlineData("English", "Wait… {0}?", "Wait… Robin?")]
    [InlineData("Korean", "잠깐… {0}?", "잠깐… 로빈?")]
    public void TheDefaultNameFollowsTheLanguage(string language, string text, string shown)
    {
        var box = Play(language, Line(1, 0, 0, text));
        m_Host.StepSeconds(2f);
        Assert.Equal(shown, box.GetText());
    }
}

/// <summary>Moving a block off the faces: the cases of <see cref="VNFraming.ClearOf"/>.</summary>
public class FramingRuleTests
{
    [Theory]
    // face top, face bottom, preferred centre, block height, floor, ceiling, expected centre
    [InlineData(330f, 110f, 110f, 212f, -346f, 512f, -16f)]   // two choices over a face go below it
    [InlineData(330f, 110f, -200f, 212f, -346f, 512f, -200f)] // clear already: stays
    [InlineData(0f, -300f, -150f, 212f, -346f, 512f, 126f)]   // no room below: above the face
    [InlineData(330f, -300f, 0f, 900f, -346f, 512f, 0f)]      // fits nowhere: stays where it was
    public void ABlockMovesBelowThenAboveAFace(float top, float bottom, float preferred, float height, float floor, float ceiling, float expected)
    {
        var areas = new List<VNFraming.Area> { new(-100f, top, 100f, bottom) };
        Assert.Equal(expected, VNFraming.ClearOf(areas, preferred, height, floor, ceiling, 20f), 1);
    }
}
