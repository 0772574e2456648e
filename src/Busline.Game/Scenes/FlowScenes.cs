using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Audio;

namespace Busline.Game.Scenes;

/// <summary>The start-up splash and the loading screen.</summary>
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
        BuildConfigurationObject();
        BuildLocalisationObject();
        SocialServices.Build();
        SoundBank.WarmUp();
        SoundKit.Build();
    }

    /// <summary>
    /// The persistent text table and language handler: the table is read once when the reader is
    /// created, and the handler gives every scene's texts the chosen language.
    /// </summary>
    public static GameObject? BuildLocalisationObject()
    {
        if (LanguageHandler.Instance != null) return null;
        var go = new GameObject("Localisation");
        go.AddComponent<Localization.TextReader>().resourceFileName = Loc.TableName;
        go.AddComponent<LanguageHandler>();
        return go;
    }

    /// <summary>
    /// The persistent configuration object: the remote configuration (with its built-in copies),
    /// the advert and reward orchestration, and the game-details client. The start-up scene moves
    /// on to the menu by itself, so the configuration's chain loads no scene of its own.
    /// </summary>
    public static GameObject BuildConfigurationObject()
    {
        string services = GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl).TrimEnd('/');
        var go = new GameObject("GameConfiguration");
        var ads = go.AddComponent<AdsManager>();
        ads.xmlBaseUrl = GameSettings.Get("baseConfigUrl", services + "/config/base.xml");
        ads.xmlUrl = GameSettings.Get("gameConfigUrl", services + "/config/game.xml");
        ads.localBaseXmlFileName = "base.xml";
        ads.localXmlFileName = "game.xml";
        ads.nextSceneName = "";
        ads.isPortraitGame = false;
        go.AddComponent<Datamanager>();
        go.AddComponent<ServerDataManager>();
        go.AddComponent<APIManager>();
        // The advert networks: interstitials and videos for the buttons, and the video walk's entries.
        go.AddComponent<AdmobManagerInt>();
        go.AddComponent<NimbraIntAds>();
        go.AddComponent<NimbraVideoAds>();
        go.AddComponent<AdmobvideoReward>();
        go.AddComponent<NimbraVideoHandler>();
        go.AddComponent<VungleAdsHandler>();
        // The platform bridge (toasts, dialogs, the exit page) and the back key's exit page, which answers to it.
        var bridge = new GameObject(OrvaneLibHandler.ObjectName);
        bridge.AddComponent<OrvaneLibHandler>();
        bridge.AddComponent<WebviewHandler>();
        return go;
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
        SoundKit.Build();
        var hum = canvas.AddComponent<SoundCue>();
        hum.cue = nameof(SoundManager.LoadingPage);
        hum.atSceneStart = true;
        yield return 1f;
    }
}
