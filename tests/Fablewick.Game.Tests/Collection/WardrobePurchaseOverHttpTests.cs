/*
 * Buys costume 402 through the wardrobe popup over HTTP and compares the server's stored record
 * with what the client then shows. The host must be started before the scene is used, which xUnit
 * ensures by awaiting InitializeAsync ahead of the test.
 */
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>A costume bought in the wardrobe's popup, with the game's calls going to the server over HTTP on loopback:
/// the server's own record ends with the costume owned, paid for once and worn.</summary>
[Collection("game")]
public sealed class WardrobePurchaseOverHttpTests : IAsyncLifetime
{
    readonly EconomyScene.OverHttp m_Host = new();
    EconomyScene m_Scene => m_Host.Scene;

    static DataManager Data => DataManager.Instance;

    public async Task InitializeAsync() => await m_Host.StartAsync();

    public async Task DisposeAsync() => await m_Host.DisposeAsync();

    /// <summary>
    /// Reads the player's record from the server's store in a transaction of its own, so the checks
    /// on it do not lean on the client's copy in DataManager.
    /// </summary>
    UserState Stored() => GameServer.ReadState(m_Scene.Server.Store.InTransaction(tx => tx.GetUserData(m_Scene.Uid))!);

    [Fact]
    public void The_bought_costume_is_put_on_by_the_server_and_the_grid_shows_it_worn()
    {
        CollectionScene.Grant(m_Scene, (200, 250));
        // Taken after the grant, so the price check holds whatever the player had before it.
        int gems = Data.GetItemQty(200);
        var wardrobe = EconomyScene.Push<UIWardrobe>();
        var price = TableManager.Instance.GetShopData(402)!.PAYMENT.QTY;
        Assert.Equal(0, Stored().CLOTHES_INDEX);

        wardrobe.Slots.Single(s => s.GetItemCode() == 402).OnTouch();
        Frames.Step(2);
        var popup = GameManager.Instance.GetObject<UIWardrobePopup>()!;
        Assert.Equal(402, popup.Character!.CostumeIndex);
        popup.OnTouch();
        // The popup closing is the sign that the purchase went through; only then is the stored
        // record worth reading.
        Frames.StepUntil(() => !GameManager.Instance.HasKey<UIWardrobePopup>());
        Frames.Settle(3);

        var stored = Stored();
        Assert.Equal(402, stored.CLOTHES_INDEX);
        Assert.Equal(1, stored.ITEM.Single(i => i.ITEM_CODE == 402).QTY);
        Assert.Equal(gems - price, stored.ITEM.Single(i => i.ITEM_CODE == 200).QTY);
        // The client shows what the server answered.
        Assert.Equal(402, Data.WornCostume);
        Assert.Equal(gems - price, Data.GetItemQty(200));
        var slot = wardrobe.Slots.Single(s => s.GetItemCode() == 402);
        Assert.True(slot.IsWornShown);
        Assert.False(slot.IsPriceShown || slot.IsOwnedShown);
        // Code 0, the clothes worn until now, must fall back from the worn mark to the owned mark.
        Assert.True(wardrobe.Slots.Single(s => s.GetItemCode() == 0).IsOwnedShown);
    }
}
