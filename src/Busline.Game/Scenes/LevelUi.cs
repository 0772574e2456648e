using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>The level's canvas: the play area, the driving controls and every page, wired to the level controller.</summary>
public static class LevelUi
{
    /// <summary>What the level content needs from the UI.</summary>
    public sealed record Refs(PlayerManager Player, Text StopTimer, TutorialHandler Tutorial);

    public static Refs Build(GameManager_Bus mgr, string theme, Busline.Engine.Vehicles.VehicleCamera camera)
    {
        Refs? refs = null;
        foreach (float _ in BuildInSteps(mgr, theme, camera, r => refs = r)) { }
        return refs!;
    }

    /// <summary>Workers drawing the pages' pictures at once: a few, to leave the cores to the build and the town's pictures.</summary>
    private const int PictureWorkers = 4;

    /// <summary>
    /// Draws the pictures of the pages (icons, pedals, HUD signs, the tutorial's hand, the map's
    /// markers) side by side on the thread pool, the first the build uses first. Pictures touch no
    /// object: workers draw them while the build goes on, and the build waits only for one still
    /// being drawn. Each is drawn once in the process, so asking again costs nothing.
    /// </summary>
    public static void DrawPictures()
    {
        var drawers = new List<Action>();
        drawers.AddRange(DrivingUi.PictureDrawers());
        foreach (var kind in new[] { IconKind.Play, IconKind.Coin, IconKind.Close }) drawers.Add(() => UiArt.Icon(kind));
        drawers.AddRange(HudUi.PictureDrawers());
        drawers.Add(() => FingerArt.PointingDown());
        drawers.AddRange(MiniMapUi.MarkerDrawers());
        Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = PictureWorkers }, drawers.ToArray());
    }

    /// <summary>The same pages as <see cref="Build"/>, a few at a time (each step yields its share done, 0..1); <paramref name="built"/> hears of them at the end.</summary>
    /// <param name="pictures">The workers drawing the pages' pictures (<see cref="DrawPictures"/>), when started.</param>
    public static IEnumerable<float> BuildInSteps(GameManager_Bus mgr, string theme, Busline.Engine.Vehicles.VehicleCamera camera, Action<Refs> built,
        Task? pictures = null)
    {
        var canvas = UiKit.Canvas("LevelCanvas");
        var root = canvas.transform;
        string cmd = nameof(GameManager_Bus.InputUI);

        // Play area: the HUD while driving.
        var play = UiKit.Group(root, "PlayArea");
        var pause = UiKit.Button(play.transform, "Pause", "II", UiKit.Sky, mgr, cmd, "Pause", 34f).At(1f, 0f, -60, 60, 84, 84);
        pause.GetComponent<Image>()!.cornerRadius = 42f;
        var badge = UiKit.Panel(play.transform, "LevelBadge", UiKit.Shade, 18f).At(0f, 0f, 190, 50, 340, 64);
        var levelName = UiKit.Label(badge.transform, "LevelName", "", 28, UiKit.Paper, bold: true);
        // One line, shrunk to fit when the town's name runs long in a language.
        levelName.wrap = false;
        levelName.bestFit = true;
        levelName.gameObject.AddComponent<LevelNameLabel>();
        mgr.mg_playArea = play;

        mgr.mg_vehicleControls = UiKit.Group(root, "VehicleControls");
        var targets = DrivingUi.Build(mgr.mg_vehicleControls.transform, play.transform, camera, pause.gameObject);

        yield return 0.2f;

        // Pause page.
        var pausePage = UiKit.Page(root, "PausePage", "PAUSED", out var pauseCard);
        var keys = mgr.gameObject.AddComponent<LevelKeys>();
        var quitOpener = mgr.gameObject.AddComponent<QuitPageOpener>();
        quitOpener.mgr = mgr;
        keys.mgr = mgr;
        keys.quitOpener = quitOpener;
        keys.mbtn_pause = pause;
        keys.mbtn_resume = UiKit.Button(pauseCard, "Close", "RESUME", UiKit.Go, mgr, cmd, "Close", 34f).At(0.5f, 0.5f, 0, -20, 380, 80);
        UiKit.Button(pauseCard, "Retry", "RETRY", UiKit.Sky, mgr, cmd, "Retry", 28f).At(0.5f, 0.5f, -205, 90, 180, 66);
        UiKit.Button(pauseCard, "Home", "HOME", UiKit.Sky, mgr, cmd, "Home", 28f).At(0.5f, 0.5f, 0, 90, 180, 66);
        // Quitting the level, for a player with only a mouse: the quit page asks first.
        keys.mbtn_pauseQuit = UiKit.Button(pauseCard, "QuitLevel", "QUIT", UiKit.Stop, quitOpener, nameof(QuitPageOpener.Open), null, 28f).At(0.5f, 0.5f, 205, 90, 180, 66);
        mgr.mg_Pause = pausePage;

        yield return 0.3f;

        // Level complete.
        var complete = UiKit.Page(root, "LevelComplete", "LEVEL COMPLETE", out var completeCard);
        // One row of buttons under the counters that the driver state puts on this card.
        UiKit.Button(completeCard, "Retry", "RETRY", UiKit.Sky, mgr, cmd, "Retry", 28f).At(0.5f, 1f, -205, -52, 180, 64);
        keys.mbtn_completeNext = UiKit.Button(completeCard, "Next", "NEXT", UiKit.Go, mgr, cmd, "Next", 32f).At(0.5f, 1f, 0, -52, 200, 70);
        keys.mbtn_completeHome = UiKit.Button(completeCard, "Home", "HOME", UiKit.Sky, mgr, cmd, "Home", 28f).At(0.5f, 1f, 205, -52, 180, 64);
        mgr.mg_levelComplete = complete;

        // Level failed, with its stamp (popped in when the level fails).
        var fail = UiKit.Page(root, "LevelFail", "LEVEL FAILED", out var failCard);
        var stamp = UiKit.Panel(failCard, "FailStamp", UiKit.Stop, 14f).At(0.5f, 0.5f, 0, -30, 300, 80);
        stamp.outlineWidth = 4f;
        stamp.outlineColor = Color.white;
        UiKit.Label(stamp.transform, "Text", "FAILED", 40, Color.white, bold: true);
        stamp.transform.localScale = new System.Numerics.Vector3(0f, 0f, 1f);
        keys.mbtn_failRetry = UiKit.Button(failCard, "Retry", "RETRY", UiKit.Go, mgr, cmd, "Retry", 30f).At(0.5f, 0.5f, -100, 90, 180, 70);
        keys.mbtn_failHome = UiKit.Button(failCard, "Home", "HOME", UiKit.Sky, mgr, cmd, "Home", 30f).At(0.5f, 0.5f, 100, 90, 180, 70);
        mgr.mg_levelFail = fail;
        mgr.mg_LevelFailStamp = stamp.gameObject;

        yield return 0.4f;

        // Quit confirmation.
        var quit = UiKit.Page(root, "QuitPage", "QUIT THIS LEVEL?", out var quitCard);
        UiKit.Button(quitCard, "QuitYes", "YES", UiKit.Stop, mgr, cmd, "QuitYes", 32f).At(0.5f, 0.5f, -100, 40, 180, 76);
        keys.mbtn_quitNo = UiKit.Button(quitCard, "QuitNo", "NO", UiKit.Go, mgr, cmd, "QuitNo", 32f).At(0.5f, 0.5f, 100, 40, 180, 76);
        mgr.mg_quitPage = quit;

        // Fuel panel at gas stations.
        var fuel = UiKit.Panel(root, "FuelBuy", UiKit.Shade, 22f).At(0.5f, 1f, 0, -150, 560, 150);
        UiKit.Label(fuel.transform, "Title", "FUEL", 30, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 28, 400, 40);
        UiKit.Button(fuel.transform, "FuelPack1", "HALF TANK", UiKit.Sky, mgr, cmd, "FuelPack1", 26f).At(0.5f, 0.5f, -130, 20, 240, 70);
        UiKit.Button(fuel.transform, "FuelPack2", "FULL TANK", UiKit.Go, mgr, cmd, "FuelPack2", 26f).At(0.5f, 0.5f, 130, 20, 240, 70);
        fuel.gameObject.SetActive(false);
        mgr.mg_FuelBuy = fuel.gameObject;

        yield return 0.5f;

        // Continue pop-up: a video for more fuel or time, the hourly free cash, or give up.
        var life = UiKit.Page(root, "LifeObj", "OUT OF FUEL OR TIME", out var lifeCard);
        var lifeHandler = life.AddComponent<LifeHandler>();
        UiKit.Label(lifeCard, "Offer", "Watch a video for a quarter tank or 15 more seconds", 24, UiKit.Paper).At(0.5f, 0f, 0, 118, 580, 40);
        UiKit.Button(lifeCard, "WatchVideo", "WATCH VIDEO", UiKit.Go, lifeHandler, nameof(LifeHandler.WatchVideoClick), null, 28f,
            Busline.Game.Content.Art.UiArt.Icon(Busline.Game.Content.Art.IconKind.Play)).At(0.5f, 0f, 0, 180, 360, 70);
        var free = UiKit.Button(lifeCard, "FreeCash", "FREE 500", UiKit.Accent, lifeHandler, nameof(LifeHandler.OnFreeCashClick), null, 26f,
            Busline.Game.Content.Art.UiArt.Icon(Busline.Game.Content.Art.IconKind.Coin)).At(0.5f, 0f, -90, 268, 240, 64);
        free.interactable = false;
        var clock = UiKit.Panel(lifeCard, "FreeCashTimer", new Color(0f, 0f, 0f, 0.35f), 14f).At(0.5f, 0f, 150, 268, 180, 64);
        lifeHandler.MinTimer = UiKit.Label(clock.transform, "Min", "0", 30, UiKit.Paper, bold: true).At(0.5f, 0.5f, -42, 0, 70, 50);
        UiKit.Label(clock.transform, "Colon", ":", 30, UiKit.Paper, bold: true).At(0.5f, 0.5f, 0, -2, 20, 50);
        lifeHandler.SecTimer = UiKit.Label(clock.transform, "Sec", "0", 30, UiKit.Paper, bold: true).At(0.5f, 0.5f, 42, 0, 70, 50);
        lifeHandler.FreeCashButton = free.gameObject;
        var close = UiKit.Button(lifeCard, "Close", "", UiKit.Stop, mgr, nameof(GameManager_Bus.OnBtn_Click), "Close", 26f,
            Busline.Game.Content.Art.UiArt.Icon(Busline.Game.Content.Art.IconKind.Close)).At(1f, 0f, -36, 36, 56, 56);
        close.GetComponent<Image>()!.cornerRadius = 28f;
        UiKit.Button(lifeCard, "VideoCash", "500 CASH FOR A VIDEO", UiKit.Sky, mgr, nameof(GameManager_Bus.OnWatchVideoClick), null, 22f).At(0.5f, 1f, 0, -40, 360, 52);
        mgr.mg_LifeObj = life;

        yield return 0.6f;

        // The HUD and the tutorial use most of the pictures: a window keeps showing the loading
        // screen while the workers finish them, rather than the frame stopping to wait; without
        // one the build waits in place, so that it takes the same frames every time.
        while (pictures != null && !Application.isHeadless && !pictures.Wait(1)) yield return 0.6f;
        var (player, timer) = HudUi.Build(mgr, root, play.transform, completeCard);
        yield return 0.8f;

        var tutorial = TutorialUi.Build(mgr, root, targets);
        player.mscript_tutscript = tutorial;
        keys.mbtn_camera = targets.Camera.GetComponent<Button>();
        keys.mbtn_light = targets.Light.GetComponent<Button>();
        keys.mbtn_doorOpen = player.mg_doorOpen?.GetComponent<Button>();
        keys.mbtn_doorClose = player.mg_doorClose?.GetComponent<Button>();
        keys.mbtn_tutorialOk = tutorial.mg_btnOk?.GetComponent<Button>();
        built(new Refs(player, timer, tutorial));
        yield return 1f;
    }
}

/// <summary>Shows which level and theme is being played.</summary>
public class LevelNameLabel : Component
{
    protected override void Start()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        string theme = (Themes.Of(StaticVariables.sv_sthemeSelected) ?? Themes.Night).DisplayName;
        t.text = Loc.Format("{0}  -  Level {1}", Loc.Text(theme), StaticVariables.sv_ilevelSelected);
    }
}
