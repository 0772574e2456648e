/*
 * Builds the menu scene as an iterator that does its work in slices and yields the share done, so
 * a caller can draw frames in between. Sprites are drawn on thread-pool workers while the calling
 * thread makes the 3D showroom and then the canvas, screen by screen. The builder methods
 * communicate through MenuManager_Bus: each stores the objects it makes in the manager's fields,
 * and some later builders read those fields back, so their order matters. Buttons are bound to
 * handler methods by name, often with a command string as argument. The finished sprites reach the
 * scene through a MenuPictureLoader holding the drawing task.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// The menu scene: a lit showroom with the eight buses on a turntable behind the menu's screens
/// (title, main menu, garage, theme and level selection) and its pop-ups (settings, cash store,
/// daily bonus, exit, social pages).
/// </summary>
public static class MenuScene
{
    /// <summary>What the menu's pictures are drawn from, drawn on a worker while the scene builds.</summary>
    private sealed record Pictures(Sprite[] Night, Sprite[] Day, Sprite[] Themes, Sprite[] Buses);

    /// <summary>
    /// Being an iterator, this runs nothing until it is enumerated, and each yield hands control
    /// back with a progress value that rises from 0.4 to 1. It has to be enumerated to its end: the
    /// key handling and the picture loader are created after the 0.7 step, so stopping early leaves
    /// a menu without them.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        // Started before the showroom so that drawing overlaps with the scene work below. The
        // worker makes sprites and touches no scene object; the objects are created on the thread
        // that enumerates this method.
        var pictures = Task.Run(DrawPictures);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var buses = BuildShowroom(out var turntable);
        Log.Debug($"Showroom built in {clock.Elapsed.TotalMilliseconds:F0} ms");
        yield return 0.4f;

        // Objects put on this canvas later lie over earlier ones, so the sequence of calls from
        // here on is also the stacking order: backdrop, screens, dimming layer, pop-ups, advert,
        // cover.
        var canvas = UiKit.Canvas("MenuCanvas");
        var root = canvas.transform;
        var menuObj = new GameObject("MenuManager");
        var menu = menuObj.AddComponent<MenuManager_Bus>();
        menu.mt_rotate = turntable;
        // The cue is a method name held as a string; nameof keeps it in step if
        // SoundManager.SelectionPage is renamed.
        var selectionSound = Audio.SoundKit.Build().gameObject.AddComponent<Audio.MenuStateCue>();
        selectionSound.states = new[] { eMenuState.ThemeSelection, eMenuState.LevelSelection };
        selectionSound.cue = nameof(SoundManager.SelectionPage);

        // Starts fully transparent (alpha 0), so the showroom shows through until something raises
        // the alpha. It covers the whole canvas, hence the raycast switch-off: it must not take
        // presses.
        menu.mImg_bg = UiKit.Panel(root, "Backdrop", Color.Bytes(14, 20, 36).WithAlpha(0f)).Fill();
        menu.mImg_bg.raycastTarget = false;

        // BuildFrame must run before BuildGarage, which copies mImg_btnPlay, msprite_playOn and
        // msprite_playOff out of the menu; in the other order the garage would get them before
        // they are set. BuildGarage also needs the bus models from BuildShowroom.
        BuildTitle(root, menu);
        BuildFrame(root, menu);
        var garage = BuildGarage(root, menu, buses);
        BuildThemes(root, menu);
        BuildLevels(root, menu);
        yield return 0.7f;

        // The pop-ups lie over the screens, behind one dimming layer.
        menu.mImg_alphaBg = UiKit.Panel(root, "AlphaBg", new Color(0f, 0f, 0f, 0.85f)).Fill();
        menu.mImg_alphaBg.gameObject.SetActive(false);
        menu.mg_settings = BuildSettings(root, menu);
        // Sits on an object of its own, apart from the bonus panel, which PopUp switches off a few
        // lines below. The script's object therefore stays active while the panel is hidden.
        new GameObject("DailyBonus").AddComponent<DailyBonusScript>();
        menu.mg_storeMoney = PopUp(CashStoreUi.Build(root, menu, nameof(MenuManager_Bus.InputUI)).gameObject, MenuManager_Bus.PanelParkedY);
        menu.mg_dailyBonusPanel = PopUp(DailyBonusUi.Build(root, menu, nameof(MenuManager_Bus.InputUI)).gameObject, MenuManager_Bus.PanelParkedY);
        // The exit and social pages do not pass through PopUp, unlike the settings, store and
        // bonus panels. They are neither parked at a new height nor relieved of their own dimming
        // here.
        menu.mg_exitGame = BuildExit(root, menu);
        menu.socialMediaPopup = BuildSocial(root, menu);
        BuildMenuAdvert(root);

        // A cover that fades away by itself as the menu starts.
        menu.mImg_blockBG = UiKit.Panel(root, "BlockBg", Color.Bytes(8, 10, 16)).Fill();
        // The cover is made last and fills the canvas, so as a raycast target it would catch the
        // presses meant for the title beneath it while it fades.
        menu.mImg_blockBG.raycastTarget = false;

        var keys = new GameObject("MenuKeys").AddComponent<MenuKeys>();
        keys.Navigator = canvas.AddComponent<UiNavigator>();
        // mImg_btnPlay is filled in by BuildFrame, which the null-forgiving operator takes for
        // granted. The Button is looked up on the same object because the menu stores the Image.
        keys.PlayButton = menu.mImg_btnPlay!.gameObject.GetComponent<Button>();
        var art = new GameObject("MenuPictures").AddComponent<MenuPictureLoader>();
        // Repacks the private Pictures record as a tuple, since a class outside MenuScene cannot
        // name that type. TaskScheduler.Default puts the continuation on the thread pool whatever
        // scheduler is current. If drawing failed, t.Result throws inside the continuation, so Job
        // ends up faulted and the error shows to whoever reads its result.
        art.Job = pictures.ContinueWith(t => (t.Result.Night, t.Result.Day, t.Result.Themes, t.Result.Buses), TaskScheduler.Default);
        art.Menu = menu;
        art.Garage = garage;
        // Headless runs take the same frames every time: they wait for the pictures here.
        if (Application.isHeadless) pictures.Wait();
        else while (!pictures.IsCompleted) yield return 0.8f;
        // IsCompleted is also true for a failed task, so in a windowed run a drawing error ends
        // the loop and stays in Job, while the headless Wait throws it here as an
        // AggregateException. Both branches watch the drawing task and not its continuation, so
        // Job may still be about to finish when 1 is yielded; the loader has to treat it as
        // possibly pending.
        yield return 1f;
    }

    /// <summary>
    /// Runs on a worker. The finally block logs the elapsed time when drawing throws as well as
    /// when it succeeds, and lets the exception go on into the task.
    /// </summary>
    private static Pictures DrawPictures()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try { return DrawPicturesTimed(); }
        finally { Log.Debug($"Menu pictures drawn in {clock.Elapsed.TotalMilliseconds:F0} ms"); }
    }

    /// <summary>
    /// Splits the drawing over three threads at most: one pool task for the level cards of each
    /// theme, and the calling worker for the theme and bus cards. The tasks are started first so
    /// that they run during the work below, and their results are collected at the end.
    /// </summary>
    private static Pictures DrawPicturesTimed()
    {
        var night = Task.Run(() => LevelPicturesOf(SceneNames.Theme1));
        var day = Task.Run(() => LevelPicturesOf(SceneNames.Theme2));
        // The order is a contract with whoever reads the array: two cards per theme, the one drawn
        // with true first. Index 0 and 1 belong to Theme1, 2 and 3 to Theme2, so a theme t counted
        // from 0 has its cards at 2t and 2t + 1.
        var themes = new[]
        {
            MenuArt.ThemeCard(SceneNames.Theme1, true), MenuArt.ThemeCard(SceneNames.Theme1, false),
            MenuArt.ThemeCard(SceneNames.Theme2, true), MenuArt.ThemeCard(SceneNames.Theme2, false),
        };
        var buses = new Sprite[BusLook.Count];
        // BusLook.Of counts buses from 1 and the array from 0, so buses[0] holds the card of bus
        // 1. BuildShowroom shifts its index the same way, which keeps card and model of a bus at
        // the same index.
        for (int i = 0; i < buses.Length; i++) buses[i] = MenuArt.BusCard(BusLook.Of(i + 1));
        // Reading Result blocks until the two tasks are done. An exception that LevelPicturesOf
        // does not catch comes out here wrapped in an AggregateException and fails the whole set,
        // theme and bus cards included.
        return new Pictures(night.Result, day.Result, themes, buses);
    }

    /// <summary>A theme's level cards; a theme whose files cannot be read shows none (it says why when played).</summary>
    private static Sprite[] LevelPicturesOf(string theme)
    {
        try { return MenuArt.LevelPictures(theme); }
        catch (Exception e) when (e is LevelDataException or Busline.Game.City.CityDataException)
        {
            // Just the two data exceptions named in the filter become an empty array, so
            // unreadable files of one theme do not cost the other its cards. Readers of Night and
            // Day must therefore accept a length of 0, although BuildLevels makes
            // Themes.LevelCount image slots.
            Log.Warning($"The level cards of {theme} are not drawn: {e.Message}");
            return Array.Empty<Sprite>();
        }
    }

    // ------------------------------------------------------------------ showroom

    /// <summary>The showroom: floor, walls, lamps, the turntable with the buses (one shown), and the orbit camera.</summary>
    private static GameObject[] BuildShowroom(out GameObject turntable)
    {
        // RenderSettings are shared by the whole scene, and the camera further down copies
        // skyColor as its background, so the colour must be set first. Fog and sky have the same
        // colour, which lets distant floor fade into the background without an edge. From the
        // camera's starting place the far walls are about 39 units away, just short of the fog's
        // start at 40, so the room itself stays clear.
        RenderSettings.skyColor = Color.Bytes(12, 14, 22);
        RenderSettings.ambientLight = Color.Bytes(105, 110, 128);
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Bytes(12, 14, 22);
        RenderSettings.fogStart = 40f;
        RenderSettings.fogEnd = 110f;

        var room = new GameObject("Showroom");
        var sun = Parts.Empty(room.transform, "Sun", Vector3.Zero, Parts.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f))));
        var key = sun.AddComponent<Light>();
        key.type = LightType.Directional;
        key.color = Color.Bytes(255, 244, 228);
        key.intensity = 1.15f;

        var floor = Parts.Textured(CityTextures.Paving(Color.Bytes(48, 52, 62)), Color.white, new Vector2(20f, 20f), name: "ShowroomFloor");
        // Centred at -0.1 with a thickness of 0.2, the floor has its upper face at y = 0, the
        // level from which the heights of the walls and the turntable are counted.
        Parts.Box(room.transform, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(120f, 0.2f, 120f), floor).castShadows = false;
        var wall = Parts.Paint(Color.Bytes(34, 38, 50), "ShowroomWall");
        var strip = Parts.Glow(Color.Bytes(255, 184, 28), 1.2f, "ShowroomStrip");
        var cool = Parts.Glow(Color.Bytes(120, 200, 255), 1f, "ShowroomLamp");
        // A ring of walls round the turntable, an amber light strip along them.
        for (int i = 0; i < 24; i++)
        {
            // Twenty-four panels at 15 degrees close the circle. The 5.5 shifts them by half a
            // step, so angle 0 (the +Z direction) falls on a joint: i = 5 gives -7.5 degrees and i
            // = 6 gives 7.5. At radius 22 neighbouring centres are 2 * 22 * sin(7.5 degrees),
            // about 5.74 apart, so panels 6 wide overlap slightly and leave no gap. A larger
            // radius or fewer panels needs wider ones.
            float a = (i - 5.5f) * 15f * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 22f, 4f, MathF.Cos(a) * 22f);
            var turn = Parts.Yaw(a * Mathf.Rad2Deg);
            Parts.Box(room.transform, "Wall", at, new Vector3(6f, 8f, 0.4f), wall, turn);
            // The offset is given in the panel's own axes and then turned with it, so -0.25 in Z
            // means towards the room's centre for any angle. The wall's inner face lies at -0.2
            // and the strip's back at -0.225, which keeps the strip just clear of the wall instead
            // of buried in it. Its height is 4 - 2.6 = 1.4.
            Parts.Box(room.transform, "Strip", at + Vector3.Transform(new Vector3(0f, -2.6f, -0.25f), turn), new Vector3(5.8f, 0.12f, 0.05f), strip, turn).castShadows = false;
        }
        // Lamps over the turntable, and the light they throw.
        for (int i = 0; i < 4; i++)
        {
            // The angles are 45, 135, 225 and 315 degrees, which at radius 7 puts the lamps at
            // about 4.95 along X and Z, with either sign.
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var at = new Vector3(MathF.Sin(a) * 7f, 7.5f, MathF.Cos(a) * 7f);
            Parts.Box(room.transform, "Lamp", at, new Vector3(1.6f, 0.15f, 0.6f), cool).castShadows = false;
            // The light hangs half a unit below the lamp's box, at height 7. From there the middle
            // of the turntable is about 9.9 away, within the range of 16.
            var lamp = Parts.Empty(room.transform, "LampLight", at - new Vector3(0f, 0.5f, 0f));
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = Color.Bytes(210, 230, 255);
            light.intensity = 1.4f;
            light.range = 16f;
        }

        turntable = Parts.Empty(room.transform, "Turntable", Vector3.Zero);
        // The plate is centred at 0.06 with a height of 0.12, so its top is at 0.12, the height at
        // which the buses are placed below; change the three together. The rim is 0.6 wider and
        // half as high, so it shows as a glowing ring 0.3 wide round the plate.
        Parts.Mesh(turntable.transform, "Plate", PrimitiveShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(15f, 0.12f, 15f), Parts.Paint(Color.Bytes(78, 84, 100), "Turntable"));
        Parts.Mesh(turntable.transform, "Rim", PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(15.6f, 0.06f, 15.6f), Parts.Glow(Color.Bytes(255, 184, 28), 0.6f, "TurntableRim")).castShadows = false;
        var buses = new GameObject[BusLook.Count];
        for (int i = 0; i < buses.Length; i++)
        {
            // Every bus is built now as a child of the turntable, so it turns with the plate, and
            // showing another one takes no more than switching objects on and off. CreateModel
            // counts from 1, whereas the array and ShowroomBus count from 0.
            buses[i] = BusFactory.CreateModel(i + 1, turntable.transform);
            buses[i].transform.localPosition = new Vector3(0f, 0.12f, 0f);
            buses[i].transform.localRotation = Parts.Yaw(90f);
            buses[i].SetActive(i == VehicleSelectionHandler.ShowroomBus);
        }

        // The orbit camera: a pivot turned by a drag, the camera behind it looking at the bus.
        var pivot = Parts.Empty(null, "CameraPivot", new Vector3(0f, 1.6f, 0f));
        // The camera hangs 17 units behind the pivot along its view direction, so turning the
        // pivot orbits the camera while it keeps looking at a point 1.6 above the floor. A pitch
        // of 16 degrees lifts it by 17 * sin(16), about 4.7, to a height near 6.3, and leaves it
        // about 16.3 from the centre, inside the wall ring at 22. Lengthening the arm much would
        // push it through the walls.
        pivot.transform.eulerAngles = new Vector3(16f, 215f, 0f);
        var cam = Parts.Empty(pivot.transform, "Main Camera", new Vector3(0f, 0f, -17f));
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = RenderSettings.skyColor;
        camera.farClipPlane = 200f;
        pivot.AddComponent<CameraTouchMovementControl>();
        // And a slow walk round the turntable of its own, as in a showroom.
        cam.AddComponent<RotateAroundObject>().mt_rotateAround = turntable.transform;
        return buses;
    }

    // ------------------------------------------------------------------ title and frame

    private static void BuildTitle(Transform root, MenuManager_Bus menu)
    {
        var title = UiKit.Element(root, "GameTitle").At(0.5f, 0.24f, 0, 0, 980, 240);
        var logo = UiKit.Panel(title.transform, "Plate", new Color(0f, 0f, 0f, 0.45f), 36f).Fill();
        logo.outlineWidth = 4f;
        logo.outlineColor = UiKit.Accent;
        logo.raycastTarget = false;
        UiKit.Panel(title.transform, "Bus", UiKit.Accent, 0f, UiArt.Icon(IconKind.Bus)).At(0f, 0.5f, 120, 0, 150, 150).raycastTarget = false;
        UiKit.Label(title.transform, "Name", "BUSLINE", 130, UiKit.Accent, bold: true).At(0.5f, 0.42f, 70, 0, 700, 160).raycastTarget = false;
        UiKit.Label(title.transform, "Motto", "City bus driving", 34, UiKit.Paper).At(0.5f, 0.82f, 70, 0, 700, 50).raycastTarget = false;
        menu.mg_title = title;

        var touchText = UiKit.Element(root, "TouchText").At(0.5f, 0.83f, 0, 0, 700, 70);
        menu.mText_tapToStart = UiKit.Label(touchText.transform, "Label", "TAP TO START", 46, Color.white, bold: true);
        menu.mText_tapToStart.shadowColor = new Color(0f, 0f, 0f, 0.6f);
        menu.mg_touchText = touchText;

        // A transparent sheet over the whole screen makes a tap anywhere count as the tap on the
        // title. It is made after the title and its text, so it lies over them, and before the
        // bars of BuildFrame, which lie over it. TitleOut is bound by name.
        var area = UiKit.Panel(root, "TouchArea", Color.clear).Fill();
        area.gameObject.AddComponent<Button>().onClick.AddCall(menu, nameof(MenuManager_Bus.TitleOut));
        menu.mg_touchArea = area.gameObject;
    }

    /// <summary>
    /// Makes the parts shared by several screens and stores them in the menu, which shows and hides
    /// them by group: groupTop and groupBtm hold what belongs to the main menu, while the bars
    /// around them hold the rest. Two buttons may send the same command: the plus sign and CASH
    /// STORE both send "StoreMoney", and both bonus buttons send "DailyBonus". Changing a command
    /// string here means changing what InputUI expects.
    /// </summary>
    private static void BuildFrame(Transform root, MenuManager_Bus menu)
    {
        // Top bar: cash and experience; on the main menu also the services and the settings.
        var top = UiKit.Group(root, "TopBar");
        // At takes an anchor as a fraction of the parent, then the offset of the element's centre
        // and its size, with y growing downwards. A centre 42 below the top edge and a height of
        // 84 make the strip flush with the edge; the bottom strip does the same with -50 and 100.
        UiKit.Panel(top.transform, "Strip", new Color(0f, 0f, 0f, 0.5f)).At(0.5f, 0f, 0, 42, 1280, 84).raycastTarget = false;
        var cash = UiKit.Panel(top.transform, "Cash", new Color(1f, 1f, 1f, 0.08f), 20f).At(0f, 0f, 150, 42, 250, 60);
        UiKit.Panel(cash.transform, "Coin", Color.white, 0f, UiArt.Icon(IconKind.Coin)).At(0f, 0.5f, 32, 0, 46, 46).raycastTarget = false;
        menu.mText_moneyValue = UiKit.Label(cash.transform, "Value", "0", 32, UiKit.Accent, TextAnchor.MiddleLeft, bold: true).At(0f, 0.5f, 140, 0, 150, 50);
        UiKit.Button(cash.transform, "StoreMoney", "", UiKit.Go, menu, nameof(MenuManager_Bus.InputUI), "StoreMoney", 24f, UiArt.Icon(IconKind.Plus)).At(1f, 0.5f, -28, 0, 46, 46);
        var exp = UiKit.Panel(top.transform, "Experience", new Color(1f, 1f, 1f, 0.08f), 20f).At(0f, 0f, 420, 42, 250, 60);
        UiKit.Panel(exp.transform, "Star", UiKit.Accent, 0f, UiArt.Icon(IconKind.Star)).At(0f, 0.5f, 32, 0, 44, 44).raycastTarget = false;
        UiKit.Label(exp.transform, "Caption", "XP", 22, UiKit.Paper, TextAnchor.MiddleLeft).At(0f, 0.5f, 88, 0, 40, 40);
        menu.mText_expValue = UiKit.Label(exp.transform, "Value", "0", 32, UiKit.Paper, TextAnchor.MiddleLeft, bold: true).At(0f, 0.5f, 170, 0, 130, 50);
        var groupTop = UiKit.Group(top.transform, "GroupTop");
        UiKit.Button(groupTop.transform, "Leaderboard", "LEADERBOARD", UiKit.Sky, menu, nameof(MenuManager_Bus.OnLeaderBoardClick), null, 20f, UiArt.Icon(IconKind.Star)).At(1f, 0f, -520, 42, 220, 58);
        UiKit.Button(groupTop.transform, "Achievements", "ACHIEVEMENTS", UiKit.Sky, menu, nameof(MenuManager_Bus.OnAchievementsClick), null, 20f, UiArt.Icon(IconKind.Check)).At(1f, 0f, -290, 42, 220, 58);
        UiKit.Button(groupTop.transform, "Settings", "", UiKit.Sky, menu, nameof(MenuManager_Bus.InputUI), "Settings", 20f, UiArt.Icon(IconKind.Settings)).At(1f, 0f, -130, 42, 62, 58);
        UiKit.Button(groupTop.transform, "DailyBonusTop", "", UiKit.Go, menu, nameof(MenuManager_Bus.InputUI), "DailyBonus", 20f, UiArt.Icon(IconKind.Clock)).At(1f, 0f, -56, 42, 62, 58);
        menu.mg_topBar = top;
        menu.mg_groupTop = groupTop;
        groupTop.SetActive(false); // until the main menu opens

        // Bottom bar: the play button of every screen; on the main menu also the exit and the store.
        var bottom = UiKit.Group(root, "BottomBar");
        UiKit.Panel(bottom.transform, "Strip", new Color(0f, 0f, 0f, 0.5f)).At(0.5f, 1f, 0, -50, 1280, 100).raycastTarget = false;
        var play = UiKit.Button(bottom.transform, "Play", "PLAY", Color.white, menu, nameof(MenuManager_Bus.InputUI), "Play", 40f, UiArt.Icon(IconKind.Play)).At(1f, 1f, -180, -50, 300, 80);
        // The image and the two sprites are kept in the menu because BuildGarage hands the same
        // three to the garage, which can then switch the shared play button between its green and
        // grey looks.
        menu.mImg_btnPlay = play.GetComponent<Image>()!;
        menu.msprite_playOn = UiArt.Button(ButtonColor.Green);
        menu.msprite_playOff = UiArt.Button(ButtonColor.Grey);
        menu.mImg_btnPlay.sprite = menu.msprite_playOn;
        var groupBtm = UiKit.Group(bottom.transform, "GroupBottom");
        UiKit.Button(groupBtm.transform, "Exit", "EXIT", UiKit.Stop, menu, nameof(MenuManager_Bus.ShowExit), null, 28f, UiArt.Icon(IconKind.Close)).At(0f, 1f, 130, -50, 200, 70);
        UiKit.Button(groupBtm.transform, "CashStore", "CASH STORE", UiKit.Accent, menu, nameof(MenuManager_Bus.InputUI), "StoreMoney", 26f, UiArt.Icon(IconKind.Coin)).At(0f, 1f, 390, -50, 260, 70);
        // The services' buttons: a promo code, the partner quiz (once adverts are on), the next promoted game.
        var services = groupBtm.AddComponent<BtnAct_AdsRelated>();
        UiKit.Button(groupBtm.transform, "PromoCode", "PROMO CODE", UiKit.Sky, services, nameof(BtnAct_AdsRelated.Call_Promo), null, 22f, UiArt.Icon(IconKind.Star)).At(0f, 1f, 640, -50, 220, 70);
        var quiz = groupBtm.AddComponent<QurekaManager>();
        var quizButton = UiKit.Button(groupBtm.transform, "Quiz", "QUIZ", UiKit.Accent, quiz, nameof(QurekaManager.ShowQurekaAds), null, 22f, UiArt.Icon(IconKind.Check)).At(0f, 1f, 840, -50, 150, 70);
        quizButton.gameObject.SetActive(false);
        // The button is hidden first and then listed with the manager, which sits on the group and
        // not on the button, so hiding the button does not switch off its manager.
        quiz.qurekaList.Add(quizButton.gameObject);
        var more = groupBtm.AddComponent<MoreGamesPopupHandler>();
        var moreButton = UiKit.Panel(groupBtm.transform, "MoreGame", new Color(0f, 0f, 0f, 0.55f), 18f).At(0f, 0.5f, 130, 170, 220, 170);
        moreButton.gameObject.AddComponent<Button>().onClick.AddCall(more, nameof(MoreGamesPopupHandler.OpenGame));
        moreButton.gameObject.AddComponent<ButtonClickEffect>();
        moreButton.outlineWidth = 3f;
        moreButton.outlineColor = UiKit.Accent;
        UiKit.Label(moreButton.transform, "Label", "", 17, UiKit.Accent, bold: true).At(0.5f, 1f, 0, -18, 210, 30).raycastTarget = false;
        UiKit.Panel(moreButton.transform, "Picture", Color.white, 12f).At(0.5f, 0f, 0, 68, 200, 124).raycastTarget = false;
        more.MoreGameButton = moreButton.gameObject;
        // Comes after the button, its Label and Picture children and the MoreGameButton reference
        // are in place, since the call has nothing to work on before that.
        more.SetMoreGamesButton();
        menu.mg_bottomBar = bottom;
        menu.mg_groupBtm = groupBtm;
        groupBtm.SetActive(false);

        // Back, share and the bonus holder hang on the canvas root and not in a bar, so hiding a
        // bar or its group leaves them alone; the menu reaches each through a field of its own.
        var back = UiKit.Button(root, "Back", "BACK", UiKit.Sky, menu, nameof(MenuManager_Bus.InputUI), "Back", 26f, UiArt.Icon(IconKind.ArrowLeft)).At(0f, 0f, 100, 130, 160, 62);
        menu.mg_btnBack = back.gameObject;

        var share = UiKit.Button(root, "Share", "SHARE", UiKit.Sky, menu, nameof(MenuManager_Bus.ShareClick), null, 24f, UiArt.Icon(IconKind.Next)).At(0f, 0.5f, 110, 40, 180, 70);
        menu.mg_btnShare = share.gameObject;
        // The daily bonus button: its holder tweens in and out, the button inside pulses while today's reward waits.
        var bonusHolder = UiKit.Element(root, "DailyBonusHolder").At(1f, 0.5f, -150, 40, 250, 76);
        var bonus = UiKit.Button(bonusHolder.transform, "DailyBonusButton", "DAILY BONUS", UiKit.Go, menu, nameof(MenuManager_Bus.InputUI), "DailyBonus", 24f, UiArt.Icon(IconKind.Coin));
        bonus.Fill();
        var pulse = bonus.gameObject.AddComponent<ScaleEffect>();
        pulse.Is_Scale = true;
        pulse._val = 1.08f;
        pulse._time = 0.6f;
        bonus.gameObject.AddComponent<DailyBonusPulse>().Pulse = pulse;
        menu.mg_btnDailyBonus = bonusHolder;
    }

    // ------------------------------------------------------------------ garage

    private static VehicleSelectionHandler BuildGarage(Transform root, MenuManager_Bus menu, GameObject[] buses)
    {
        // The handler gets its own object, apart from the models and widgets it controls. Its
        // arrays run in parallel: mg_busArray, mi_busCostArray and msprite_buy must have the same
        // length and mean the same bus at the same index, so a new bus has to appear in the
        // catalogue and in BusLook.Count alike.
        var showroom = new GameObject("VehicleSelection").AddComponent<VehicleSelectionHandler>();
        showroom.mg_busArray = buses;
        showroom.mImg_btnPlay = menu.mImg_btnPlay;
        showroom.msprite_playOn = menu.msprite_playOn;
        showroom.msprite_playOff = menu.msprite_playOff;
        showroom.mi_busCostArray = BusLook.Catalogue.Select(b => b.Price).ToArray();

        // The arrows start at mirrored positions taken from ArrowParkedX, a constant owned by
        // MenuManager_Bus, so button and menu agree on the resting place. They call the garage's
        // Input and not the menu's InputUI.
        var prev = UiKit.Button(root, "Prev", "", UiKit.Sky, showroom, nameof(VehicleSelectionHandler.Input), "Prev", 30f, UiArt.Icon(IconKind.ArrowLeft)).At(0.5f, 0.5f, -MenuManager_Bus.ArrowParkedX, 30, 90, 110);
        var next = UiKit.Button(root, "Next", "", UiKit.Sky, showroom, nameof(VehicleSelectionHandler.Input), "Next", 30f, UiArt.Icon(IconKind.ArrowRight)).At(0.5f, 0.5f, MenuManager_Bus.ArrowParkedX, 30, 90, 110);
        menu.mg_btnPrev = prev.gameObject;
        menu.mg_btnNext = next.gameObject;

        // The panel and the buy holder below share BusInfoParkedX and a width of 300, so they form
        // one column. The panel's lower edge is at -95 + 135 = 40 and the holder's upper edge at
        // 85 - 38 = 47, which leaves a gap of 7; a taller panel would run into the button.
        var info = UiKit.Panel(root, "BusInfo", new Color(0.06f, 0.08f, 0.14f, 0.82f), 22f).At(0.5f, 0.5f, MenuManager_Bus.BusInfoParkedX, -95, 300, 270);
        info.outlineWidth = 3f;
        info.outlineColor = UiKit.Accent.WithAlpha(0.7f);
        showroom.mText_busName = UiKit.Label(info.transform, "Name", "", 30, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 30, 300, 40);
        showroom.mImg_busInfo = UiKit.Panel(info.transform, "Picture", Color.white).At(0.5f, 0f, 0, 105, 288, 120);
        showroom.mImg_busInfo.preserveAspect = true;
        showroom.mImg_busInfo.raycastTarget = false;
        showroom.mText_busStats = UiKit.Label(info.transform, "Stats", "", 19, UiKit.Paper).At(0.5f, 1f, 0, -48, 300, 84);
        menu.mg_busInfo = info.gameObject;

        // The buy button and, for the video bus, the video button in its place.
        var holder = UiKit.Element(root, "BuyHolder").At(0.5f, 0.5f, MenuManager_Bus.BusInfoParkedX, 85, 300, 76);
        var buy = UiKit.Button(holder.transform, "Buy", "", UiKit.Go, showroom, nameof(VehicleSelectionHandler.Input), "Buy", 30f);
        buy.Fill();
        // Despite its name, mImg_buyBtn is the small coin picture inside the button, not the
        // button's own image. Its raycast is off so that a press on the coin goes to the button.
        showroom.mImg_buyBtn = UiKit.Panel(buy.transform, "Price", Color.white, 0f, UiArt.Icon(IconKind.Coin)).At(0f, 0.5f, 40, 0, 48, 48);
        showroom.mImg_buyBtn.raycastTarget = false;
        showroom.mText_price = UiKit.Label(buy.transform, "Text", "BUY", 32, Color.white, bold: true).Fill(60, 0, 10, 0);
        showroom.msprite_buy = Enumerable.Repeat<Sprite?>(UiArt.Icon(IconKind.Coin), BusLook.Count).ToArray();
        showroom.mg_buyBtn = buy.gameObject;
        var videos = UiKit.Button(holder.transform, "Videos", "Watch 5 Videos to\nUnlock the Bus", UiKit.Sky, menu, nameof(MenuManager_Bus.OnUnlockVeh), null, 21f, UiArt.Icon(IconKind.Play));
        videos.Fill();
        // Relies on UiKit.Button naming its label child "Text". If that name changed, Find would
        // give null and the build would stop here with an exception.
        showroom.Text_5Video = videos.transform.Find("Text")!.gameObject.GetComponent<Text>();
        showroom.mg_Btn_5Videos = videos.gameObject;
        menu.mg_Btn5Videos = videos.gameObject;
        // The same field name means two objects: menu.mg_buyBtn is the holder, showroom.mg_buyBtn
        // the Buy button within it. Moving the holder carries both buttons along, while the garage
        // can swap Buy and Videos inside it.
        menu.mg_buyBtn = holder;

        var cashVideo = UiKit.Button(root, "CashVideo", "500 CASH FOR A VIDEO", UiKit.Accent, menu, nameof(MenuManager_Bus.WatchVideoClick), null, 20f, UiArt.Icon(IconKind.Play)).At(0f, 0.5f, 170, 120, 290, 66);
        menu.mg_BtnVidReward = cashVideo.gameObject;
        var social = UiKit.Button(root, "Social", "FOLLOW US", UiKit.Sky, menu, nameof(MenuManager_Bus.openSocialMediaPopup), null, 22f, UiArt.Icon(IconKind.Star)).At(0f, 0.5f, 170, 200, 290, 62);
        menu.socialMediaBtn = social.gameObject;
        return showroom;
    }

    // ------------------------------------------------------------------ theme and level screens

    private static void BuildThemes(Transform root, MenuManager_Bus menu)
    {
        var heading = UiKit.Group(root, "ThemeTitle");
        Heading(heading.transform, "CHOOSE A CITY");
        menu.mg_titleTS = heading;
        menu.mg_theme1 = ThemeCard(root, menu, "Theme1", Themes.Night.DisplayName, "Night driving between the towers", -MenuManager_Bus.ThemeParkedX, out menu.mImg_theme1);
        menu.mg_theme2 = ThemeCard(root, menu, "Theme2", Themes.Day.DisplayName, "Sunny streets and roundabouts", MenuManager_Bus.ThemeParkedX, out menu.mImg_theme2);
        // Made before the label so that it lies behind the text. Both hang on the root at the same
        // height, and the label is set 20 to the right to leave room for the lock icon at the
        // plate's left end.
        var lockPlate = UiKit.Panel(root, "ThemeLockPlate", new Color(0.5f, 0.08f, 0.06f, 0.85f), 18f).At(0.5f, 1f, 0, -150, 760, 56);
        lockPlate.raycastTarget = false;
        UiKit.Panel(lockPlate.transform, "Lock", Color.white, 0f, UiArt.Icon(IconKind.Lock)).At(0f, 0.5f, 34, 0, 36, 36).raycastTarget = false;
        // The text names the constant plus one as the first total that opens the city: a constant
        // of 500 would read "501 XP". It has to agree with how the menu compares experience with
        // ThemeTwoExperience.
        menu.mtext_themeLock = UiKit.Label(root, "ThemeLock", $"The {Themes.Day.DisplayName.ToLowerInvariant()} opens at {MenuManager_Bus.ThemeTwoExperience + 1} XP", 26, UiKit.Paper, bold: true)
            .At(0.5f, 1f, 20, -150, 700, 56);
        // The label's plate shows and hides with it.
        menu.mtext_themeLock.gameObject.AddComponent<FollowActive>().Other = lockPlate.gameObject;
    }

    /// <summary>
    /// Makes one city's card as a button whose own image is the picture, returned through the out
    /// parameter so that the menu can change its sprite later. The command serves both as the start
    /// of the object's name and as the argument InputUI receives, so the two cards need different
    /// ones. The caption and its labels take no raycasts, which leaves presses to the card.
    /// </summary>
    private static GameObject ThemeCard(Transform root, MenuManager_Bus menu, string command, string name, string line, float x, out Image? picture)
    {
        var card = UiKit.Button(root, command + "Card", "", Color.white, menu, nameof(MenuManager_Bus.InputUI), command).At(0.5f, 0.5f, x, 0, 420, 360);
        var img = card.GetComponent<Image>()!;
        img.cornerRadius = 24f;
        img.outlineWidth = 4f;
        img.outlineColor = UiKit.Accent;
        var caption = UiKit.Panel(card.transform, "Caption", new Color(0f, 0f, 0f, 0.6f), 0f).At(0.5f, 1f, 0, -40, 420, 80);
        caption.raycastTarget = false;
        UiKit.Label(caption.transform, "Name", name.ToUpperInvariant(), 32, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 24, 400, 40).raycastTarget = false;
        UiKit.Label(caption.transform, "Line", line, 20, UiKit.Paper).At(0.5f, 0f, 0, 58, 400, 30).raycastTarget = false;
        picture = img;
        return card.gameObject;
    }

    /// <summary>
    /// Shared by the city and level screens. The plate hangs in the caller's group, so hiding the
    /// group hides it. It spans 104 to 176 from the top, which keeps it clear of the 84-high top
    /// bar.
    /// </summary>
    private static void Heading(Transform group, string text)
    {
        var plate = UiKit.Panel(group, "Plate", new Color(0f, 0f, 0f, 0.5f), 22f).At(0.5f, 0f, 0, 140, 560, 72);
        plate.raycastTarget = false;
        UiKit.Label(plate.transform, "Text", text, 44, UiKit.Accent, bold: true).raycastTarget = false;
    }

    /// <summary>
    /// Distance between the centres of neighbouring level cards. The cards are 300 wide, so 340
    /// leaves 40 between them at normal size; a wider card needs a larger spacing.
    /// </summary>
    public const float LevelSpacing = 340f;

    /// <summary>
    /// Makes one card per level and gives the same index to its parts in several arrays: entry i of
    /// the items, number badges, lock plates and pictures belongs to level i + 1. The cards are
    /// created on one spot in the middle of the content, and the row component gets them with the
    /// range over which to spread them.
    /// </summary>
    private static void BuildLevels(Transform root, MenuManager_Bus menu)
    {
        var heading = UiKit.Group(root, "LevelTitle");
        Heading(heading.transform, "CHOOSE A LEVEL");
        menu.mg_titleLS = heading;

        var slider = UiKit.Group(root, "LevelSlider");
        var content = UiKit.Element(slider.transform, "Content").At(0.5f, 0.5f, 0, 20, 10, 10);
        int count = Themes.LevelCount;
        var items = new GameObject[count];
        // The badges and pictures are kept up to date while the slider itself is hidden.
        var keeper = UiKit.Element(root, "LevelScreen");
        var lockCheck = keeper.AddComponent<LevelLockCheck>();
        var pictures = keeper.AddComponent<ThemeLevelControl>();
        lockCheck.mg_levelNoArray = new GameObject[count];
        lockCheck.mg_lockArray = new GameObject[count];
        pictures.mspriteRend_level = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var item = UiKit.Panel(content.transform, "Level" + (i + 1), Color.Bytes(22, 28, 44), 20f).At(0.5f, 0.5f, 0, 0, 300, 250);
            item.outlineWidth = 3f;
            item.outlineColor = UiKit.Accent.WithAlpha(0.8f);
            item.raycastTarget = false;
            var pic = UiKit.Panel(item.transform, "Picture", Color.white, 12f).At(0.5f, 0f, 0, 100, 280, 175);
            pic.raycastTarget = false;
            pictures.mspriteRend_level[i] = pic;
            var number = UiKit.Panel(item.transform, "Number", UiKit.Accent, 16f).At(0.5f, 1f, 0, -30, 180, 44);
            number.raycastTarget = false;
            UiKit.Label(number.transform, "Text", "LEVEL " + (i + 1), 28, UiKit.Ink, bold: true).raycastTarget = false;
            lockCheck.mg_levelNoArray[i] = number.gameObject;
            // Made after the picture and the badge, so it covers them with its dark sheet. It is
            // created for unlocked levels too; LevelLockCheck receives the plates through
            // mg_lockArray.
            var locked = UiKit.Panel(item.transform, "Lock", new Color(0f, 0f, 0f, 0.62f), 20f).Fill();
            locked.raycastTarget = false;
            UiKit.Panel(locked.transform, "Icon", Color.white, 0f, UiArt.Icon(IconKind.Lock)).At(0.5f, 0.5f, 0, -20, 80, 80).raycastTarget = false;
            UiKit.Label(locked.transform, "Text", "LEVEL " + (i + 1) + "  LOCKED", 24, UiKit.Paper, bold: true).At(0.5f, 1f, 0, -30, 280, 40).raycastTarget = false;
            lockCheck.mg_lockArray[i] = locked.gameObject;
            items[i] = item.gameObject;
        }
        var swipe = slider.AddComponent<SwipeControl>();
        var row = slider.AddComponent<Example3DObjectCharacter>();
        row.swipeCtrl = swipe;
        row.obj = items;
        row.minXPos = 0f;
        // The first card stands at 0 and the last at spacing times count minus one, since n cards
        // have n - 1 gaps: 5 levels would end at 1360.
        row.maxXPos = LevelSpacing * (count - 1);
        row.lift = -90f;
        row.grow = 0.12f;
        slider.AddComponent<LevelSliderInput>();
        menu.mg_lvlSLider = slider;
        menu.mg_scrollContent = content;
        menu.mscript_swipeControl = swipe;
    }

    // ------------------------------------------------------------------ pop-ups

    /// <summary>A page made a pop-up of the menu: its own dimming left to the menu's, parked below the screen.</summary>
    private static GameObject PopUp(GameObject page, float parkedY)
    {
        // The lookup tolerates a page without a Dim child. Left on, a page's own dimming would add
        // to the menu's AlphaBg and darken the screen twice.
        page.transform.Find("Dim")?.gameObject.SetActive(false);
        // Replaces Y alone and keeps X and Z. The whole vector is assigned back because
        // localPosition is a property holding a struct, whose fields cannot be set in place. The
        // page is returned parked and inactive, so opening it takes both activating and moving it.
        page.transform.localPosition = page.transform.localPosition with { Y = parkedY };
        page.SetActive(false);
        return page;
    }

    private static GameObject BuildSettings(Transform root, MenuManager_Bus menu)
    {
        var page = UiKit.Page(root, "SettingsPanel", "SETTINGS", out var card, 1180f, 640f);
        var settings = page.AddComponent<SettingsPanel>();
        settings.Menu = menu;
        // The columns share the card's width of 1180: General covers 20 to 510, Controls 510 to
        // 850, and the info pictures, anchored on the right, 860 to 1160. Widening one means
        // moving its neighbours.
        var general = UiKit.Element(card, "General").At(0f, 0f, 265, 345, 490, 450);
        var controls = UiKit.Element(card, "Controls").At(0f, 0f, 680, 345, 340, 450);
        settings.Build(general.transform, controls.transform);

        // The company and about pictures share a place and cross-fade.
        var right = UiKit.Element(card, "Info").At(1f, 0f, -170, 260, 300, 270);
        menu.mImg_company = InfoPicture(right.transform, "Company", "BUSLINE", "Made by the Busline team.\nDrive well, stop on time,\nkeep the passengers smiling.");
        menu.mImg_about = InfoPicture(right.transform, "About", "ABOUT", $"Busline {Application.version}\nA city bus driving game.\nEvery picture and bus\nis drawn by the game itself.");
        UiKit.Button(card, "AboutButton", "ABOUT", UiKit.Sky, menu, nameof(MenuManager_Bus.InputUI), "About", 22f).At(1f, 0f, -245, 430, 145, 52);
        UiKit.Button(card, "Privacy", "PRIVACY", UiKit.Sky, menu, nameof(MenuManager_Bus.PrivacyPolicyClick), null, 22f).At(1f, 0f, -92, 430, 145, 52);
        UiKit.Button(card, "Close", "CLOSE", UiKit.Stop, menu, nameof(MenuManager_Bus.InputUI), "Close", 26f).At(1f, 1f, -170, -45, 220, 58);
        // Parked at SettingsStartY, while the store and the bonus panel use PanelParkedY. PopUp
        // comes last, when the contents are built, because it switches the page off.
        return PopUp(page, MenuManager_Bus.SettingsStartY);
    }

    private static Image InfoPicture(Transform parent, string name, string title, string body)
    {
        var img = UiKit.Panel(parent, name, Color.white, 22f, UiArt.Panel(Color.Bytes(36, 46, 72), UiKit.Accent)).Fill();
        img.raycastTarget = false;
        UiKit.Label(img.transform, "Title", title, 34, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 50, 280, 50).raycastTarget = false;
        UiKit.Label(img.transform, "Body", body, 19, UiKit.Paper).At(0.5f, 0f, 0, 165, 280, 170).raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The answers go to the menu's InputUI as "ExitYes" and "ExitNo", whereas the EXIT button in
    /// the bottom bar calls ShowExit directly.
    /// </summary>
    private static GameObject BuildExit(Transform root, MenuManager_Bus menu)
    {
        var page = UiKit.Page(root, "ExitPanel", "LEAVE BUSLINE?", out var card, 640f, 320f);
        UiKit.Label(card, "Text", "Your progress is saved.", 28, UiKit.Paper).At(0.5f, 0.5f, 0, -10, 560, 50);
        UiKit.Button(card, "ExitYes", "YES", UiKit.Stop, menu, nameof(MenuManager_Bus.InputUI), "ExitYes", 30f).At(0.5f, 1f, -130, -60, 200, 70);
        UiKit.Button(card, "ExitNo", "NO", UiKit.Go, menu, nameof(MenuManager_Bus.InputUI), "ExitNo", 30f).At(0.5f, 1f, 130, -60, 200, 70);
        return page;
    }

    /// <summary>The menu advert: the promoted game's picture (a click opens its page) and a close button.</summary>
    private static void BuildMenuAdvert(Transform root)
    {
        // The handler has an element of its own beside the page, not on it, so it stays active
        // when the page is switched off at the end and can still bring the page up.
        var handler = UiKit.Element(root, "MenuAdvertHandler").AddComponent<MenuAdHandler>();
        var page = UiKit.Group(root, "MenuAdvert");
        UiKit.Panel(page.transform, "Dim", UiKit.Shade).Fill();
        var picture = UiKit.Panel(page.transform, "Picture", Color.white, 18f).At(0.5f, 0.5f, 0, -10, 600, 372);
        picture.outlineWidth = 4f;
        picture.outlineColor = UiKit.Accent;
        picture.gameObject.AddComponent<Button>().onClick.AddCall(handler, nameof(MenuAdHandler.ClickOnAd));
        // The picture's upper right corner is at (300, -196), from its centre (0, -10) and its
        // size 600 by 372. The button's centre lies 10 inside that corner on both axes, so it
        // straddles the corner and has to move with the picture's size.
        UiKit.Button(page.transform, "MenuAdClose", "", UiKit.Stop, handler, nameof(MenuAdHandler.Close), null, 20f, UiArt.Icon(IconKind.Close)).At(0.5f, 0.5f, 290, -186, 56, 56);
        handler.menuAdBg = picture;
        handler.Panel = page;
        page.SetActive(false);
    }

    private static GameObject BuildSocial(Transform root, MenuManager_Bus menu)
    {
        var page = UiKit.Page(root, "SocialMediaPopup", "FOLLOW BUSLINE", out var card, 640f, 560f);
        UiKit.Label(card, "Text", "News, new buses and new towns first.", 26, UiKit.Paper).At(0.5f, 0f, 0, 122, 560, 44);
        // Kept outside the pop-up, so that its routines and its refresh run while the pop-up is hidden.
        var social = UiKit.Element(root, "SocialButtonEvents").AddComponent<SocialButtonEvents>();
        social.popup = page;
        // The buttons are 62 high and 74 apart, the last one ending at 412 + 31 = 443. The close
        // button begins at 560 - 52 - 33 = 475, so a fifth button would need a taller card.
        // SocialButtonEvents gets them as an array, in this order.
        social.socialButtons =
        [
            UiKit.Button(card, "Like", "Like for 1000 coins", Color.Bytes(59, 89, 152), social, nameof(SocialButtonEvents.LikeGame), null, 28f).At(0.5f, 0f, 0, 190, 440, 62),
            UiKit.Button(card, "Subscribe", "Subscribe for 1000 coins", Color.Bytes(204, 32, 32), social, nameof(SocialButtonEvents.Subscribe), null, 28f).At(0.5f, 0f, 0, 264, 440, 62),
            UiKit.Button(card, "Follow", "Follow for 1000 coins", Color.Bytes(29, 155, 240), social, nameof(SocialButtonEvents.Follow), null, 28f).At(0.5f, 0f, 0, 338, 440, 62),
            UiKit.Button(card, "InstagramFollow", "Follow for 100 coins", Color.Bytes(193, 53, 132), social, nameof(SocialButtonEvents.InstagramFollow), null, 28f).At(0.5f, 0f, 0, 412, 440, 62),
        ];
        UiKit.Button(card, "Close", "CLOSE", UiKit.Stop, menu, nameof(MenuManager_Bus.hideSocialMediaPopup), null, 26f).At(0.5f, 1f, 0, -52, 200, 66);
        return page;
    }
}
