/*
 * Lays out the daily-bonus page and fills the arrays of the DailyBonusUIHandler that runs it.
 * DailyBonusScript.Rewards decides how many steps there are, and each step gets a glow, a button
 * and a reward caption stored under the same index. Presses on a day go to the handler, while
 * "Close" goes to the menu.
 */
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Scenes;

/// <summary>The menu's daily-bonus panel: the five-day ladder with its rewards and a close button.</summary>
public static class DailyBonusUi
{
    /// <summary>Builds the panel under <paramref name="root"/>, inactive; "Close" is sent to <paramref name="menu"/>.</summary>
    public static DailyBonusUIHandler Build(Transform root, Component menu, string command)
    {
        var page = UiKit.Page(root, "DailyBonusPanel", "DAILY BONUS", out var card, 1060f, 440f);
        UiKit.Label(card, "Hint", "Come back every day: the reward grows for five days in a row.", 24, UiKit.Paper).At(0.5f, 0f, 0, 112, 900, 36);

        var handler = page.AddComponent<DailyBonusUIHandler>();
        // The three arrays get this one length, so index k means the same step in each.
        int steps = DailyBonusScript.Rewards.Length;
        handler._ClaimText = new Text[steps];
        handler._ButtonImg = new Image[steps];
        handler._HighLight = new Image[steps];
        for (int k = 0; k < steps; k++)
        {
            // Centres the row: with five steps x runs -392, -196, 0, 196, 392. Dividing by 2f
            // keeps the half step that an even count needs.
            float x = (k - (steps - 1) / 2f) * 196f;
            // Made before the button and 14 larger each way, so it shows as a rim of 7 around it.
            var glow = UiKit.Panel(card, $"Glow{k + 1}", UiKit.Accent.WithAlpha(0.5f), 26f).At(0.5f, 0.5f, x, 30, 186, 206);
            glow.raycastTarget = false;
            handler._HighLight[k] = glow;
            // The argument counts days from 1, while the handler's arrays count from 0.
            var button = UiKit.Button(card, $"Day{k + 1}", "", k == steps - 1 ? UiKit.Go : UiKit.Sky, handler, nameof(DailyBonusUIHandler.ClaimPressed), (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28f);
            button.At(0.5f, 0.5f, x, 30, 172, 192);
            handler._ButtonImg[k] = button.GetComponent<Image>()!;
            // The 5 is fixed text, as is "five days" in the hint; both need changing by hand if
            // the number of rewards changes.
            UiKit.Label(button.transform, "Day", k == steps - 1 ? "DAY 5+" : $"DAY {k + 1}", 26, UiKit.Paper, bold: true).At(0.5f, 0f, 0, 30, 160, 40).raycastTarget = false;
            UiKit.Panel(button.transform, "Coin", Color.white, 0f, Content.Art.UiArt.Icon(Content.Art.IconKind.Coin)).At(0.5f, 0.5f, 0, -4, 64, 64).raycastTarget = false;
            var caption = UiKit.Label(card, $"Reward{k + 1}", DailyBonusScript.Rewards[k].ToString(System.Globalization.CultureInfo.InvariantCulture), 32, UiKit.Accent, bold: true)
                .At(0.5f, 0.5f, x, 96, 172, 44);
            caption.raycastTarget = false;
            handler._ClaimText[k] = caption;
        }
        // Shown while today's reward waits.
        var badge = UiKit.Panel(card, "Unclaimed", UiKit.Go.WithAlpha(0.2f), 18f).At(0.5f, 1f, -190, -48, 480, 52);
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Text", "Today's reward is waiting!", 26, UiKit.Paper, bold: true).raycastTarget = false;
        // The text is the badge's child, so it appears and disappears with the badge's object.
        handler._dailyBonus = badge;
        UiKit.Button(card, "Close", "CLOSE", UiKit.Stop, menu, command, "Close", 28f).At(0.5f, 1f, 300, -48, 200, 64);
        return handler;
    }
}
