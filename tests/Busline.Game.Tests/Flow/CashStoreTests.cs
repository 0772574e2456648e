using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>The cash store on the real menu scene: free cash once an hour, shared with the level's continue pop-up, and the packs.</summary>
public class CashStoreTests
{
    private static (GameSession game, MenuManager_Bus launcher, ShopHandler shop) OpenStore()
    {
        var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        g.Host.Step(2);
        var launcher = g.Find("MenuManager").GetComponent<MenuManager_Bus>()!;
        launcher.InputUI("StoreMoney");
        g.Host.Step(2);
        return (g, launcher, launcher.mg_storeMoney!.GetComponent<ShopHandler>()!);
    }

    private static bool Offered(ShopHandler shop) => shop.FreeCashButton!.GetComponent<Button>()!.interactable;
    private static int Money => PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
    private static void ClaimedAgo(TimeSpan ago) => PreferenceStore.SetString(TimeCal.ClaimKey, DateTimeText.Format(DateTime.Now - ago));

    [Fact]
    public void FreeCash_PaysOnce_ThenWaitsTheHour()
    {
        var (g, _, shop) = OpenStore();
        using var _g = g;
        // First visit ever: offered, labels 0 and 0; counters 2 and 6, no claim buttons.
        Assert.True(Offered(shop));
        Assert.Equal(("0", "0"), (shop.MinTimer!.text, shop.SecTimer!.text));
        Assert.Equal(("2", "6"), (shop.Pack1Txt!.text, shop.Pack2Txt!.text));
        Assert.False(shop.Pack1ClaimButton!.activeSelf || shop.Pack2ClaimButton!.activeSelf);

        int before = Money;
        shop.OnFreeCashClick();
        Assert.Equal(before + 500, Money);
        Assert.False(Offered(shop));
        g.Host.Step(70);
        Assert.InRange(int.Parse(shop.MinTimer.text), 59, 60);
        Assert.False(Offered(shop));

        // 58.5 minutes on: still waiting, the countdown near its end (60 - 58.5, whole minutes).
        ClaimedAgo(TimeSpan.FromMinutes(58.5));
        g.Host.Step(70);
        Assert.False(Offered(shop));
        Assert.Equal("1", shop.MinTimer.text);
        ClaimedAgo(TimeSpan.FromMinutes(59.9));
        g.Host.Step(70);
        Assert.False(Offered(shop));
        // The hour over: offered again within a second.
        ClaimedAgo(TimeSpan.FromMinutes(60.1));
        g.Host.Step(70);
        Assert.True(Offered(shop));
        Assert.Equal(("0", "0"), (shop.MinTimer.text, shop.SecTimer.text));
    }

    [Fact]
    public void FreeCashTakenInALevel_StartsTheSameHourForTheStore()
    {
        var (g, launcher, shop) = OpenStore();
        using var _g = g;
        launcher.InputUI("Close");
        g.Host.Step();
        // The continue pop-up's own handler, taking its free cash.
        var popup = new GameObject("LifeObj").AddComponent<LifeHandler>();
        popup.OnFreeCashClick();
        launcher.InputUI("StoreMoney");
        g.Host.Step(70);
        Assert.False(Offered(shop));
    }

    [Fact]
    public void APackWhoseVideosAreDone_ShowsItsClaim_AndPaysIt()
    {
        var (g, launcher, shop) = OpenStore();
        using var _g = g;
        launcher.InputUI("Close");
        PreferenceStore.SetInt(ShopHandler.Pack2Key, 0);
        launcher.InputUI("StoreMoney");
        g.Host.Step();
        Assert.True(shop.Pack2ClaimButton!.activeSelf);
        Assert.False(shop.Pack1ClaimButton!.activeSelf);
        int before = Money;
        shop.Pack2ClaimClick();
        Assert.Equal(before + 5000, Money);
        Assert.Equal(6, PreferenceStore.GetInt(ShopHandler.Pack2Key));
        Assert.Equal("6", shop.Pack2Txt!.text);
        Assert.False(shop.Pack2ClaimButton.activeSelf);
        // The menu's cash label follows within a frame.
        g.Host.Step();
        Assert.Equal((before + 5000).ToString(), launcher.mText_moneyValue!.text);
    }
}

/// <summary>The press feedback every game button has, on a real menu button pressed with the pointer.</summary>
public class ButtonClickEffectTests
{
    [Fact]
    public void APressedButton_ShrinksAndSpringsBack_AndStillClicks()
    {
        using var g = new GameSession(SceneNames.Menu);
        StaticVariables.enum_menuState = eMenuState.Menu; // back from a level: the main menu opens
        g.WaitForScene(SceneNames.Menu);
        g.Host.Step(120); // and its buttons come in
        var button = g.Find("CashStore");
        Assert.NotNull(button.GetComponent<ButtonClickEffect>());
        Assert.True(UiLayout.TryGetScreenCenter(button, out var centre));

        g.Host.PointerDown(centre);
        g.Host.Step(6); // 0.1 s into the 0.15 s shrink
        float pressed = button.transform.localScale.X;
        Assert.InRange(pressed, 0.9f, 0.97f);
        g.Host.PointerUp();
        g.Host.Step(40);
        Assert.Equal(1f, button.transform.localScale.X, 3);
        Assert.Equal(eMenuState.StoreMoney, StaticVariables.enum_menuState);
    }
}
