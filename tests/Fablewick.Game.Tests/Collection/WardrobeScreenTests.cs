/*
 * Works the wardrobe grid and its purchase popup over a built EconomyScene, with purchases, sales
 * and changes of clothes answered by the server. A test pushes the wardrobe, touches a slot or its
 * sell control, steps frames until the record in DataManager changes, then checks the marks on the
 * slots. Refusals are tested twice where it matters: through the screen, and by a direct request
 * that the server must turn down.
 */
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>The wardrobe and its purchase popup against the real game server: equip, buy, sell.</summary>
[Collection("game")]
public sealed class WardrobeScreenTests : IDisposable
{
    readonly EconomyScene m_Scene = new();

    public WardrobeScreenTests()
    {
        m_Scene.Build();
        // The pool outlives a single test because PoolManager is a singleton, so it is created
        // only if no earlier test has done so.
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
    }

    public void Dispose() => m_Scene.Dispose();

    static DataManager Data => DataManager.Instance;
    static GameManager GM => GameManager.Instance;

    static UIWardrobe PushWardrobe() => EconomyScene.Push<UIWardrobe>();

    /// <summary>
    /// Finds the slot by item code, 0 being the everyday clothes, and throws unless exactly one
    /// slot carries it.
    /// </summary>
    static UIWardrobeSlot SlotOf(UIWardrobe w, int code) => w.Slots.Single(s => s.GetItemCode() == code);

    [Fact]
    public void The_grid_lists_what_is_owned_or_on_sale_with_price_owned_and_worn_marks()
    {
        var wardrobe = PushWardrobe();
        // Everyday clothes have no shop row and are worn from the start; 401-404 are on sale.
        Assert.Equal(new[] { 0, 401, 402, 403, 404 }, wardrobe.Slots.Select(s => s.GetItemCode()));
        // A slot shows one of three marks: worn, owned or price. The everyday clothes and the four
        // costumes on sale check that the others stay hidden.
        var worn = SlotOf(wardrobe, 0);
        Assert.True(worn.IsWornShown);
        Assert.False(worn.IsOwnedShown, "the worn mark replaces the owned mark");
        Assert.False(worn.IsPriceShown);
        foreach (var code in new[] { 401, 402, 403, 404 })
        {
            var slot = SlotOf(wardrobe, code);
            Assert.True(slot.IsPriceShown);
            Assert.Equal(TableManager.Instance.GetShopData(code)!.PAYMENT.QTY.ToString(), slot.Price);
            Assert.False(slot.IsOwnedShown || slot.IsWornShown);
        }
    }

    [Fact]
    public void Buying_closes_the_popup_with_the_costume_owned_and_worn_then_a_touch_changes_clothes()
    {
        var wardrobe = PushWardrobe();
        SlotOf(wardrobe, 401).OnTouch();
        Frames.Step(2);
        var popup = GM.GetObject<UIWardrobePopup>()!;
        Assert.Equal(401, popup.Data!.INDEX);
        Assert.Equal(401, popup.Character!.CostumeIndex);

        // Not enough gems: nothing is bought and the popup stays.
        popup.OnTouch();
        // Nothing is expected to change, so there is no condition to wait for; the frames just
        // give a wrong purchase time to show up.
        Frames.Settle(5);
        Assert.Equal(0, Data.GetItemQty(401));
        Assert.True(GM.HasKey<UIWardrobePopup>());
        // A refused purchase leaves the popup open, so it is removed by hand before the next touch
        // opens a new one.
        GM.Pop<UIWardrobePopup>();
        Frames.Step(2);

        CollectionScene.Grant(m_Scene, (200, 150));
        SlotOf(wardrobe, 401).OnTouch();
        Frames.Step(2);
        popup = GM.GetObject<UIWardrobePopup>()!;
        popup.OnTouch();
        popup.OnTouch(); // the second touch while the first is on its way buys nothing more
        Frames.StepUntil(() => !GM.HasKey<UIWardrobePopup>());
        Frames.Settle(3);
        // One copy and 30 gems left of the balance show that the double touch was charged once; a
        // second purchase would change both numbers.
        Assert.Equal(1, Data.GetItemQty(401));
        Assert.Equal(30, Data.GetItemQty(200));
        // What was bought is put on at once, as the preview showed it.
        Assert.Equal(401, Data.WornCostume);
        var slot = SlotOf(wardrobe, 401);
        Assert.True(slot.IsWornShown);
        Assert.False(slot.IsPriceShown);
        Assert.False(SlotOf(wardrobe, 0).IsWornShown);
        Assert.True(SlotOf(wardrobe, 0).IsOwnedShown);
        // Buying what is owned is refused by the server.
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqPurchase(401, done)));

        // A touch on another owned costume changes clothes, and back.
        SlotOf(wardrobe, 0).OnTouch();
        // Touching an owned costume sends the change without a popup. WornCostume changes only
        // some frames later, so the marks are read after that.
        Frames.StepUntil(() => Data.WornCostume == 0);
        Frames.Step(2);
        Assert.True(SlotOf(wardrobe, 0).IsWornShown);
        Assert.True(SlotOf(wardrobe, 401).IsOwnedShown);
        SlotOf(wardrobe, 401).OnTouch();
        Frames.StepUntil(() => Data.WornCostume == 401);
        Frames.Step(2);
        Assert.True(SlotOf(wardrobe, 401).IsWornShown);
        Assert.False(SlotOf(wardrobe, 0).IsWornShown);
        Assert.False(GM.HasKey<UIWardrobePopup>());
    }

    [Fact]
    public void Only_a_duplicate_is_sold_after_the_confirm_and_the_last_copy_stays()
    {
        // Two copies make one surplus, the least that can be sold.
        CollectionScene.Grant(m_Scene, (402, 2));
        var wardrobe = PushWardrobe();
        var slot = SlotOf(wardrobe, 402);
        Assert.False(slot.IsSellShown, "the sell control waits for the wardrobe page");
        wardrobe.Notify(UIWardrobe.kNOTIFY.ShowSellIcon);
        Assert.True(slot.IsSellShown);
        Assert.False(SlotOf(wardrobe, 0).IsSellShown, "a single copy offers no sale");

        int gems = Data.GetItemQty(200);
        slot.OnTouchSell();
        Frames.Step(2);
        var confirm = (UIPopUp)GM.PeekPopup()!;
        Assert.Equal(string.Format(CollectionUI.Bundle(1047), 2, 1), confirm.m_LabelText!.Text);
        // The question offers a way back: cancelling sells nothing.
        Assert.Equal(2, confirm.m_ButtonList.Count(b => b.SceneObject.ActiveSelf));
        // The buttons are told apart by SpriteIndex: among the active ones, the one without the
        // confirm sprite is the way back.
        confirm.m_ButtonList.First(b => b.SceneObject.ActiveSelf && b.SpriteIndex != MainPopupManager.kCONFIRM_BUTTON).OnTouchButton();
        // A cancelled sale gives nothing to wait for, so a few frames pass before the quantity is
        // checked to be still 2.
        Frames.Step(5);
        Assert.Equal(2, Data.GetItemQty(402));
        slot.OnTouchSell();
        Frames.Step(2);
        confirm = (UIPopUp)GM.PeekPopup()!;
        confirm.m_ButtonList.First(b => b.SceneObject.ActiveSelf && b.SpriteIndex == MainPopupManager.kCONFIRM_BUTTON).OnTouchButton();
        Frames.StepUntil(() => Data.GetItemQty(402) == 1);
        Frames.Step(2);
        // The proceeds come from the table and are added to the balance noted before the sale, so
        // no fixed price is assumed.
        Assert.Equal(gems + TableManager.Instance.GetValue(Constants.kVALUE_SHOP_SELL_CLOTHES), Data.GetItemQty(200));
        Assert.False(slot.IsSellShown);
        Assert.True(slot.IsOwnedShown);

        // The sell control is hidden by now, yet its handler is called all the same: with one copy
        // left it must not even open the question.
        slot.OnTouchSell();
        Frames.Step(2);
        Assert.Equal(0, UIPopUp.OpenCount);
        Assert.False(CollectionScene.Try(done => NetworkManager.Instance.ReqSellClothes(402, done)));
        Assert.Equal(1, Data.GetItemQty(402));
    }

    [Fact]
    public void A_costume_without_a_shop_row_is_listed_once_owned()
    {
        // A costume only a story gives: not on sale, so not listed until the record holds one.
        var prize = new ItemData { ITEM_TYPE = ItemData.kTYPE.Clothes, ITEM_CODE = 499, ITEM_DESC = 20400, CHAR_CODE = 1 };
        // The table is shared by all tests through the singleton, so the added row has to come out
        // again in the finally block, even after a failed assertion; otherwise 499 could turn up
        // in another test's grid.
        TableManager.Instance.m_ListOfItemData.Add(prize);
        try
        {
            var wardrobe = PushWardrobe();
            Assert.DoesNotContain(wardrobe.Slots, s => s.GetItemCode() == 499);
            // Written straight into the client's record without a request, so the open wardrobe
            // has to be told to refresh before it lists the costume.
            Data.UserData!.ITEM.Add(new ItemQtyData { ITEM_CODE = 499, QTY = 1 });
            wardrobe.Notify(UIWardrobe.kNOTIFY.Refresh);
            // The new costume is expected last, after the everyday clothes and those on sale, as
            // its row was added at the end of the item table.
            var slot = wardrobe.Slots[^1];
            Assert.Equal(499, slot.GetItemCode());
            Assert.True(slot.IsOwnedShown);
            // Its tile is missing from the item atlas: the slot keeps its frame and its name.
            Assert.False(slot.m_SpriteOfIcon!.Enabled);
            Assert.Equal(CollectionUI.Bundle(499), slot.m_LabelOfName!.Text);
        }
        finally
        {
            TableManager.Instance.m_ListOfItemData.Remove(prize);
        }
    }
}
