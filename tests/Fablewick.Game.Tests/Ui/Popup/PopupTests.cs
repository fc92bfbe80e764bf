/*
 * Follows message boxes from the two managers that open them, through their buttons or the back
 * key, back into the UIPopUp pool. The constructor loads the local texts and creates a pool of one
 * box, so a second open box makes the pool grow. A log of the callbacks shows which action ran,
 * while UIPopUp.OpenCount and the popup queue of GameManager show what is still open. The item
 * popup is different: it is a pushed layer that pages through a queue.
 */
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Ui.Popup;

public class PopupTests : FrameworkFixture
{
    private readonly GameManager m_GM;

    public PopupTests()
    {
        m_GM = BootLayerStack();
        // Button labels and the numbered popup texts are looked up in this file, so it has to be
        // loaded before a box is shown.
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
    }

    /// <summary>
    /// The first button is the left one and carries no or cancel; the second is on the right and
    /// carries yes. A confirm box has just index 0.
    /// </summary>
    private static UIPopUpButton Left(UIPopUp p) => p.m_ButtonList[0];
    private static UIPopUpButton Right(UIPopUp p) => p.m_ButtonList[1];

    [Fact]
    public void TwoBoxesOpenTheBackKeyGoesToTheFirstAndEachCloseRemovesItsOwnEntry()
    {
        var log = new List<string>();
        // The callbacks are passed as yes, then no. The last argument tells the box to ignore the
        // back key when it is true.
        var first = MainPopupManager.Instance.ShowYesNo("first", () => log.Add("first yes"), () => log.Add("first no"), false)!;
        var second = MainPopupManager.Instance.ShowYesNo("second", () => log.Add("second yes"), () => log.Add("second no"), false)!;
        Assert.NotSame(first, second);
        Assert.Equal(2, UIPopUp.OpenCount);
        Assert.True(second.Depth > first.Depth);

        PressBack();
        // The key goes to the oldest open box although the second one is drawn above it, and on a
        // yes/no box it counts as no.
        Assert.Equal(new[] { "first no" }, log);
        Assert.False(first.IsOpen);
        Assert.Same(second, m_GM.PeekPopup());

        // A later box closing first leaves the earlier one as the back key's target.
        var third = MainPopupManager.Instance.ShowConfirm("third", () => log.Add("third ok"), false)!;
        // Closes the middle of the sequence, which must take out its own queue entry and not the
        // one at the front or the back.
        Right(second).OnTouchButton();
        Assert.Equal("second yes", log[^1]);
        Assert.Same(third, m_GM.PeekPopup());
        PressBack();
        Assert.Equal(0, UIPopUp.OpenCount);
        Assert.DoesNotContain("third ok", log); // the confirm box's back key only closes
        // The pool began with one box and grew for the second. The third reused the box that the
        // first had returned, so two are idle at the end.
        Assert.Equal(2, PoolManager.Instance.IdleCount<UIPopUp>());
    }

    [Fact]
    public void ButtonsAndBackKeyFollowEachFrontDoor()
    {
        var log = new List<string>();
        // Each row names a way to open a box, the act performed on it, the log expected afterwards
        // and the number of buttons. Show is a delegate, so a box opens when its turn comes and
        // not while the array is built.
        var cases = new (string Name, Func<UIPopUp?> Show, Action<UIPopUp> Act, string[] Expected, int Buttons)[]
        {
            ("confirm button", () => MainPopupManager.Instance.ShowConfirm("t", () => log.Add("ok"), false), p => p.m_ButtonList[0].OnTouchButton(), new[] { "ok" }, 1),
            ("yes/no dont-escape back", () => MainPopupManager.Instance.ShowYesNo("t", () => log.Add("yes"), () => log.Add("no"), true), _ => PressBack(), Array.Empty<string>(), 2),
            ("yes/no left", () => MainPopupManager.Instance.ShowYesNo("t", () => log.Add("yes"), () => log.Add("no"), true), p => Left(p).OnTouchButton(), new[] { "no" }, 2),
            ("local popup back = confirm", () => PopupManager.Instance.ShowLocalPopup(11010, false, () => log.Add("ok")), _ => PressBack(), new[] { "ok" }, 1),
            ("local popup dont-escape", () => PopupManager.Instance.ShowLocalPopup(11010, true, () => log.Add("ok")), _ => PressBack(), Array.Empty<string>(), 1),
            ("bundle yes/no back = cancel", () => PopupManager.Instance.ShowYesNoPopup("t", () => log.Add("yes"), () => log.Add("no")), _ => PressBack(), new[] { "no" }, 2),
            ("local yes/no right", () => PopupManager.Instance.ShowLocalYesNoPopup("t", false, () => log.Add("yes"), () => log.Add("no")), p => Right(p).OnTouchButton(), new[] { "yes" }, 2),
        };
        foreach (var c in cases)
        {
            log.Clear();
            var popup = c.Show()!;
            Assert.Equal(c.Buttons, popup.m_ButtonList.Count);
            c.Act(popup);
            // The case name and the actual log go into the message, because one loop covers all
            // the rows.
            Assert.True(c.Expected.SequenceEqual(log), c.Name + ": " + string.Join(",", log));
            // Boxes that ignored the back key are closed by hand before the next case.
            if (popup.IsOpen)
                popup.DisposeObject();
            // A box left over would be the older one and take the back key of the next case.
            Assert.Equal(0, UIPopUp.OpenCount);
        }
    }

    [Fact]
    public void ButtonLabelsAndStylesComeFromTheLocalTexts()
    {
        // Null callbacks are accepted; labels and styles are set regardless of them.
        var popup = MainPopupManager.Instance.ShowYesNo("question", null, null, false)!;
        Assert.Equal(TextManager.Instance.GetLocalText(999), Left(popup).m_ButtonLabelText!.Text);
        Assert.Equal(TextManager.Instance.GetLocalText(1000), Right(popup).m_ButtonLabelText!.Text);
        Assert.Equal(MainPopupManager.kCANCEL_BUTTON, Left(popup).SpriteIndex);
        Assert.Equal(MainPopupManager.kCONFIRM_BUTTON, Right(popup).SpriteIndex);
        Assert.True(Left(popup).CacheTransform.LocalPosition.X < Right(popup).CacheTransform.LocalPosition.X);
        Assert.Equal("question", popup.m_LabelText!.Text);
    }

    [Fact]
    public void APooledBoxForgetsTheLastBoxsCancelAction()
    {
        int cancels = 0;
        var yesNo = MainPopupManager.Instance.ShowYesNo("t", null, () => cancels++, false)!;
        // Closes with yes, so the cancel action is still unused when the box returns to the pool.
        Right(yesNo).OnTouchButton();
        var confirm = MainPopupManager.Instance.ShowConfirm("t", null, false)!;
        // Proves that the pooled instance is really reused; with a different box the check on the
        // cancel count would say nothing.
        Assert.Same(yesNo, confirm);
        PressBack();
        Assert.Equal(0, cancels);
        Assert.False(confirm.IsOpen);
    }

    [Fact]
    public void ExitYesNoRunsTheExitOnlyAfterTheBoxIsBackInItsPool()
    {
        bool closedWhenRun = false;
        // Declared apart from its assignment, because the exit callback captures the variable
        // before the box exists. It is read when the callback runs, after the assignment.
        UIPopUp? popup = null;
        popup = PopupManager.Instance.ShowExitYesNoPopup(11010, () => closedWhenRun = !popup!.IsOpen && !popup.SceneObject.ActiveSelf, null)!;
        Right(popup).OnTouchButton();
        Assert.True(closedWhenRun);
        // The flag must be down again, since the box is already idle and may serve another caller.
        Assert.False(popup.m_IsExitEvent);
    }

    [Fact]
    public void BoxOpensWithAShortScaleAndSitsAboveToasts()
    {
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        PoolManager.Instance.Pop<UIToast>()!.Show("toast", null, 0f);
        var popup = MainPopupManager.Instance.ShowConfirm("t", null, false)!;
        // The box starts at about 0.9 of its size and has reached full size 0.25 seconds later.
        Assert.InRange(popup.m_Box!.LocalScale.X, 0.89f, 0.91f);
        m_Host.StepSeconds(0.25f);
        Assert.Equal(1f, popup.m_Box.LocalScale.X, 3);
        // A toast's depth is the base plus its place in the burst, so base plus count is the
        // highest one in use.
        Assert.True(popup.Depth > UIToast.BaseDepth + UIToast.BurstCount);
    }

    [Fact]
    public void ItemPopupPagesThroughItsQueueAndTheLastPageCloses()
    {
        var queue = new Queue<ItemQtyData>(new[]
        {
            new ItemQtyData { ITEM_CODE = 200, QTY = 10 },
            new ItemQtyData { ITEM_CODE = 201, QTY = 1 },
            new ItemQtyData { ITEM_CODE = 211, QTY = 2 },
        });
        // UpdateUI runs inside the push callback, so the first item is already current when the
        // layer is fetched.
        m_GM.Push<UIItemPopup>(p => p.UpdateUI(queue));
        var popup = m_GM.GetObject<UIItemPopup>()!;
        var seen = new List<int> { popup.Current!.ITEM_CODE };
        PressBack();
        seen.Add(popup.Current!.ITEM_CODE);
        PressBack();
        seen.Add(popup.Current!.ITEM_CODE);
        // The layer is still registered on its third and last page; the third press closes it.
        Assert.True(m_GM.HasKey<UIItemPopup>());
        PressBack();
        Assert.False(m_GM.HasKey<UIItemPopup>());
        Assert.Equal(new[] { 200, 201, 211 }, seen);

        // With a null queue there is nothing to page through, and the layer is gone by the time
        // Push returns. The cast picks the overload for the bare null.
        m_GM.Push<UIItemPopup>(p => p.UpdateUI((Queue<ItemQtyData>?)null));
        Assert.False(m_GM.HasKey<UIItemPopup>());
    }
}
