using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;

namespace Busline.Game.Scenes;

/// <summary>The start-up splash, the loading screen and the menu launcher.</summary>
public static class FlowScenes
{
    /// <summary>A camera that only clears the screen behind a canvas.</summary>
    private static void BackdropCamera(Color clear)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = clear;
    }

    public static void BuildStartup(Scene scene)
    {
        BackdropCamera(Color.Bytes(18, 22, 34));
        var canvas = UiKit.Canvas("Splash");
        UiKit.Panel(canvas.transform, "Background", Color.Bytes(18, 22, 34)).Fill();
        UiKit.Label(canvas.transform, "Title", "BUSLINE", 110, UiKit.Accent, bold: true).At(0.5f, 0.45f, 0, 0, 900, 160);
        UiKit.Label(canvas.transform, "Subtitle", "City bus driving", 34, UiKit.Paper).At(0.5f, 0.6f, 0, 0, 900, 60);
        new GameObject("Startup").AddComponent<startscript>();
    }

    public static IEnumerable<float> BuildLoading(Scene scene)
    {
        BackdropCamera(Color.Bytes(18, 22, 34));
        var canvas = UiKit.Canvas("LoadingCanvas");
        UiKit.Panel(canvas.transform, "Background", Color.Bytes(22, 30, 48)).Fill();
        var road = UiKit.Panel(canvas.transform, "Road", Color.Bytes(44, 48, 56)).At(0.5f, 0.62f, 0, 0, 1400, 90);
        for (int i = 0; i < 9; i++)
            UiKit.Panel(road.transform, "Dash" + i, Color.Bytes(240, 240, 240)).At(0f, 0.5f, 60 + i * 160, 0, 80, 8);
        UiKit.Label(canvas.transform, "Title", "BUSLINE", 84, UiKit.Accent, bold: true).At(0.5f, 0.25f, 0, 0, 900, 120);

        var frame = UiKit.Panel(canvas.transform, "BarFrame", Color.Bytes(10, 12, 18), 14f).At(0.5f, 0.8f, 0, 0, 760, 34);
        frame.outlineWidth = 3f;
        frame.outlineColor = Color.Bytes(90, 100, 120);
        var bar = UiKit.Panel(frame.transform, "ProgressBar", UiKit.Go, 10f).Fill(5, 5, 5, 5);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var label = UiKit.Label(canvas.transform, "LoadText", "Loading : 0 %", 30, UiKit.Paper).At(0.5f, 0.88f, 0, 0, 600, 50);

        var busMark = UiKit.Panel(canvas.transform, "BusMark", UiKit.Accent, 0f, Busline.Game.Content.Art.UiArt.Icon(Busline.Game.Content.Art.IconKind.Bus)).At(0.5f, 0.62f, 0, -62, 220, 150);
        busMark.preserveAspect = true;

        var ls = new GameObject("Loader").AddComponent<LoadScene>();
        ls.ProgressBar = bar;
        ls.mtext_Load = label;
        ls.mrect_busPosition = busMark.Rect();
        yield return 1f;
    }

    public static IEnumerable<float> BuildMenu(Scene scene)
    {
        BackdropCamera(Color.Bytes(30, 44, 70));
        var canvas = UiKit.Canvas("MenuCanvas");
        UiKit.Panel(canvas.transform, "Background", Color.Bytes(26, 36, 58)).Fill();
        var launcherObj = new GameObject("Launcher");
        var launcher = launcherObj.AddComponent<MenuLauncher>();
        yield return 0.5f;

        UiKit.Label(canvas.transform, "Title", "BUSLINE", 96, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 90, 900, 130);
        launcher.mText_money = UiKit.Label(canvas.transform, "Money", "", 28, UiKit.Paper).At(0.5f, 0f, 0, 170, 900, 40);

        var card = UiKit.Panel(canvas.transform, "Card", new Color(0f, 0f, 0f, 0.35f), 26f).At(0.5f, 0.56f, 0, 0, 820, 420);
        float rowY = -140;
        // Theme row
        launcher.mImg_theme1 = UiKit.Button(card.transform, "Theme1", Themes.Night.DisplayName, UiPalette.Selected, launcher, nameof(MenuLauncher.Command), "Theme1")
            .At(0.5f, 0.5f, -170, rowY, 300, 72).GetComponent<Image>();
        launcher.mImg_theme2 = UiKit.Button(card.transform, "Theme2", Themes.Day.DisplayName, UiPalette.Unselected, launcher, nameof(MenuLauncher.Command), "Theme2")
            .At(0.5f, 0.5f, 170, rowY, 300, 72).GetComponent<Image>();
        launcher.mText_theme = UiKit.Label(card.transform, "ThemeName", "", 1, Color.clear);
        // Level and bus rows
        launcher.mText_level = Stepper(card.transform, launcher, "Level", rowY + 100, "LevelPrev", "LevelNext");
        launcher.mText_bus = Stepper(card.transform, launcher, "Bus", rowY + 190, "BusPrev", "BusNext");
        UiKit.Button(card.transform, "Play", "DRIVE", UiKit.Go, launcher, nameof(MenuLauncher.Command), "Play", 40f).At(0.5f, 0.5f, 0, rowY + 290, 360, 84);
        UiKit.Label(canvas.transform, "Keys", "Arrows: level and bus   T: theme   B: daily bonus   S: cash store   Enter: drive   Esc: quit", 22, new Color(1, 1, 1, 0.6f)).At(0.5f, 1f, 0, -40, 1100, 40);

        // The daily bonus: its calendar is read as the menu loads; the button opens the ladder.
        new GameObject("DailyBonus").AddComponent<DailyBonusScript>();
        var bonusButton = UiKit.Button(canvas.transform, "DailyBonusButton", "DAILY BONUS", UiKit.Go, launcher, nameof(MenuLauncher.Command), "DailyBonus", 26f,
            Content.Art.UiArt.Icon(Content.Art.IconKind.Coin)).At(1f, 0f, -170, 60, 280, 70);
        // It pulses while today's reward waits.
        var pulse = bonusButton.gameObject.AddComponent<ScaleEffect>();
        pulse.Is_Scale = true;
        pulse._val = 1.08f;
        pulse._time = 0.6f;
        launcher.mScale_dailyBonus = pulse;
        UiKit.Button(canvas.transform, "StoreMoneyButton", "CASH STORE", UiKit.Accent, launcher, nameof(MenuLauncher.Command), "StoreMoney", 26f,
            Content.Art.UiArt.Icon(Content.Art.IconKind.Coin)).At(0f, 0f, 170, 60, 280, 70);
        launcher.mg_dailyBonusPanel = DailyBonusUi.Build(canvas.transform, launcher, nameof(MenuLauncher.Command)).gameObject;
        launcher.mg_storeMoney = CashStoreUi.Build(canvas.transform, launcher, nameof(MenuLauncher.Command)).gameObject;
        yield return 1f;
    }

    private static Text Stepper(Transform parent, MenuLauncher launcher, string name, float y, string prev, string next)
    {
        UiKit.Button(parent, name + "Prev", "<", UiKit.Sky, launcher, nameof(MenuLauncher.Command), prev, 40f).At(0.5f, 0.5f, -250, y, 90, 72);
        UiKit.Button(parent, name + "Next", ">", UiKit.Sky, launcher, nameof(MenuLauncher.Command), next, 40f).At(0.5f, 0.5f, 250, y, 90, 72);
        var bg = UiKit.Panel(parent, name + "Value", new Color(1, 1, 1, 0.1f), 16f).At(0.5f, 0.5f, 0, y, 360, 72);
        return UiKit.Label(bg.transform, "Text", name, 36, UiKit.Paper, bold: true);
    }
}
