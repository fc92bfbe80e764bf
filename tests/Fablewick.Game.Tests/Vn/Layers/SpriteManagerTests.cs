/*
 * Checks how SpriteManager picks sprite names and sizes for item icons, diary tabs, buttons and
 * script-log boxes. A helper builds a small atlas in memory with sprites of given sizes, and the
 * tests then read the name and size left on the widget after each update.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Vn.Layers;

namespace Fablewick.Game.Tests.Vn.Layers;

public sealed class SpriteManagerTests : FrameworkFixture
{
    private static UISprite SpriteWith(string atlasName, params (string Name, int W, int H)[] sprites)
    {
        var atlas = UIAtlas.Build(atlasName, sprites.Select(s => (s.Name, new TextureData(s.W, s.H, s.Name), 0)).ToArray());
        var sprite = new SceneObject("s").AddComponent<UISprite>();
        sprite.Atlas = atlas;
        return sprite;
    }

    /// <summary>
    /// The longer side is brought down to the size and the other follows: 200x100 in 120 scales by
    /// 0.6 to 120x60, and 90x300 by 0.4 to 36x120. An icon that already fits, such as 100x80, is
    /// not enlarged, and size 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 120, 120, 60)]
    [InlineData(100, 80, 120, 100, 80)]
    [InlineData(90, 300, 120, 36, 120)]
    [InlineData(200, 100, 0, 200, 100)]
    public void ItemIconsFitTheirSizeKeepingProportions(int w, int h, int size, int expectW, int expectH)
    {
        // The sprite already has the item atlas, so nothing is loaded.
        var sprite = SpriteWith(SpriteManager.kITEM_ATLAS_NAME, ("201", w, h));
        var atlas = sprite.Atlas;
        SpriteManager.Instance.UpdateItem(sprite, 201, true, size);
        Assert.Same(atlas, sprite.Atlas);
        Assert.Equal("201", sprite.SpriteName);
        Assert.Equal((expectW, expectH), ((int)sprite.Width, (int)sprite.Height));
    }

    [Fact]
    public void SpriteNamesFollowTheNamingRules()
    {
        var sprite = SpriteWith(SpriteManager.kCOMMON_ATLAST_NAME, ("DIARY_TAB_03_ON", 10, 10), ("bt_red", 4, 4), ("bt_gray", 4, 4), ("log_box_2", 4, 4));
        // The tab number is padded to two digits and true selects the ON variant, so 3 gives
        // DIARY_TAB_03_ON.
        SpriteManager.Instance.UpdateDiaryTab(sprite, 3, true);
        Assert.Equal("DIARY_TAB_03_ON", sprite.SpriteName);
        SpriteManager.Instance.UpdateButton(sprite, SpriteManager.kBUTTON.BigEnable);
        Assert.Equal("bt_red", sprite.SpriteName);
        SpriteManager.Instance.UpdateButton(sprite, SpriteManager.kBUTTON.Disable);
        Assert.Equal("bt_gray", sprite.SpriteName);
        SpriteManager.Instance.UpdateScriptLog(sprite, 0);
        Assert.Equal("log_box_2", sprite.SpriteName);

        var wide = SpriteWith("x", ("w", 300, 150));
        wide.SpriteName = "w";
        // Gives the widget its sprite's own 300x150 first; limiting the width to 100 then scales
        // both sides by a third, to 100x50.
        wide.MakePixelPerfect();
        SpriteManager.Instance.UpdateMaxHorizontalSize(wide, 100);
        Assert.Equal((100, 50), ((int)wide.Width, (int)wide.Height));
    }
}
