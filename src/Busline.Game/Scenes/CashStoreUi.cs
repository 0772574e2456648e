/*
 * Lays out the store page and connects it to the ShopHandler that runs it. Build adds the handler
 * to the page, then makes three boxes with Offer; Pack extends two of them with a video counter
 * and its buttons. The texts and buttons that change later are stored in the handler's fields, and
 * presses reach it by method name. No cash or counter logic lives here.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>The menu's cash store: free cash with its hour's countdown, and the two cash packs.</summary>
public static class CashStoreUi
{
    /// <summary>Builds the panel under <paramref name="root"/>, inactive; "Close" is sent to <paramref name="menu"/>.</summary>
    public static ShopHandler Build(Transform root, Component menu, string command)
    {
        var page = UiKit.Page(root, "StoreMoneyPanel", "CASH STORE", out var card, 1060f, 460f);

        // Added before any button, because the buttons take it as their target.
        var shop = page.AddComponent<ShopHandler>();
        // Free cash: once an hour, the countdown under it.
        var free = Offer(card, "FreeCash", -340, "FREE CASH", "500");
        // Until the first second's check says otherwise: a restart within the hour does not offer it again.
        var freeButton = UiKit.Button(free, "FreeCashButton", "TAKE 500", UiKit.Go, shop, nameof(ShopHandler.OnFreeCashClick), null, 26f, UiArt.Icon(IconKind.Coin)).At(0.5f, 1f, 0, -96, 260, 64);
        freeButton.interactable = false;
        shop.FreeCashButton = freeButton.gameObject;
        // The minutes and seconds are separate labels, 44 to either side of the colon, so the shop
        // can write each alone.
        var clock = UiKit.Panel(free, "Timer", new Color(0f, 0f, 0f, 0.35f), 14f).At(0.5f, 1f, 0, -34, 200, 48);
        shop.MinTimer = UiKit.Label(clock.transform, "Min", "0", 28, UiKit.Paper, bold: true).At(0.5f, 0.5f, -44, 0, 70, 44);
        UiKit.Label(clock.transform, "Colon", ":", 28, UiKit.Paper, bold: true).At(0.5f, 0.5f, 0, -2, 20, 44);
        shop.SecTimer = UiKit.Label(clock.transform, "Sec", "0", 28, UiKit.Paper, bold: true).At(0.5f, 0.5f, 44, 0, 70, 44);

        // The packs: a counter of videos still due, and the claim once it reaches 0.
        (shop.Pack1Txt, shop.Pack1ClaimButton) = Pack(card, shop, "Pack1", 0, "1000", nameof(ShopHandler.Pack1VideoClick), nameof(ShopHandler.Pack1ClaimClick));
        (shop.Pack2Txt, shop.Pack2ClaimButton) = Pack(card, shop, "Pack2", 340, "5000", nameof(ShopHandler.Pack2VideoClick), nameof(ShopHandler.Pack2ClaimClick));

        // Goes to the menu's command with the argument "Close", not to the shop's own
        // OnCloseClick. Once the page is inactive, the shop's OnDisable stops its countdown.
        UiKit.Button(card, "Close", "CLOSE", UiKit.Stop, menu, command, "Close", 28f).At(0.5f, 1f, 0, -44, 200, 60);
        return shop;
    }

    /// <summary>
    /// Makes the part that all three boxes share: title, coin and amount. The lower part is left
    /// free, and the returned transform lets the caller fill it.
    /// </summary>
    private static Transform Offer(Transform card, string name, float x, string title, string cash)
    {
        // Boxes 310 wide, placed at -340, 0 and 340, leave gaps of 30.
        var box = UiKit.Panel(card, name, new Color(1f, 1f, 1f, 0.06f), 22f).At(0.5f, 0.5f, x, 10, 310, 290);
        box.raycastTarget = false;
        UiKit.Label(box.transform, "Title", title, 26, UiKit.Paper, bold: true).At(0.5f, 0f, 0, 30, 290, 40).raycastTarget = false;
        UiKit.Panel(box.transform, "Coin", Color.white, 0f, UiArt.Icon(IconKind.Coin)).At(0.5f, 0f, -56, 88, 56, 56).raycastTarget = false;
        UiKit.Label(box.transform, "Cash", cash, 40, UiKit.Accent, bold: true).At(0.5f, 0f, 40, 88, 150, 56).raycastTarget = false;
        return box.transform;
    }

    /// <summary>
    /// The video and claim arguments are names of ShopHandler methods, called when the buttons are
    /// pressed.
    /// </summary>
    private static (Text counter, GameObject claim) Pack(Transform card, ShopHandler shop, string name, float x, string cash, string video, string claim)
    {
        var box = Offer(card, name, x, cash + " CASH PACK", cash);
        var row = UiKit.Panel(box, "Videos", new Color(0f, 0f, 0f, 0.35f), 14f).At(0.5f, 1f, 0, -34, 200, 48);
        row.raycastTarget = false;
        UiKit.Label(row.transform, "Caption", "videos", 22, UiKit.Paper).At(0.5f, 0.5f, 30, 0, 110, 44).raycastTarget = false;
        // Kept apart from the "videos" caption so that PacksTextUpdate can replace the number
        // alone.
        var counter = UiKit.Label(row.transform, "Count", "0", 28, UiKit.Paper, bold: true).At(0.5f, 0.5f, -50, 0, 60, 44);
        UiKit.Button(box, "Video", "WATCH VIDEO", UiKit.Sky, shop, video, null, 22f, UiArt.Icon(IconKind.Play)).At(0.5f, 1f, 0, -96, 260, 64);
        // Has the same place and size as the video button and takes its place when shown.
        // ChkVideoPack shows it when the stored count is 0; ClaimPack hides it after setting the
        // count back, to 2 for the first pack or 6 for the second.
        var claimButton = UiKit.Button(box, "Claim", "CLAIM " + cash, UiKit.Go, shop, claim, null, 24f).At(0.5f, 1f, 0, -96, 260, 64);
        claimButton.gameObject.SetActive(false);
        return (counter, claimButton.gameObject);
    }
}
