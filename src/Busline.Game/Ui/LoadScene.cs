using System.Collections;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>The loading screen: loads the scene named in the shared selection and shows its progress.</summary>
public class LoadScene : Component
{
    public Image? ProgressBar;
    private AsyncLoad? async;
    public Text? mtext_Load;
    public RectTransform? mrect_busPosition;

    private int _shownPercent = -1;

    protected override void Start()
    {
        Time.timeScale = 1f; // a level left while paused loads in normal time
        StartCoroutine(LoadLevel(StaticVariables.sv_sSceneToLoad));
    }

    public IEnumerator LoadLevel(string Level)
    {
        Log.Info("Loading Level");
        async = SceneManager.LoadSceneAsync(Level);
        async.allowSceneActivation = true;
        if (StaticVariables.enum_menuState is eMenuState.Menu or eMenuState.Garage)
            Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.AwakeMenuOut();
        yield return new WaitUntil(() => async.isDone);
    }

    protected override void Update()
    {
        if (async == null) return;
        float p = async.progress;
        if (ProgressBar != null) ProgressBar.fillAmount = p >= 0.8f ? p * 10f : p;
        int percent = PercentFor(p);
        if (percent != _shownPercent && mtext_Load != null)
        {
            _shownPercent = percent;
            mtext_Load.text = LabelFor(percent);
        }
    }

    /// <summary>The label for a shown percentage.</summary>
    public static string LabelFor(int percent) => Loc.Format("Loading : {0} %", percent);

    /// <summary>The percentage shown for a load progress (0.79 shows 79; from 0.8 on, 100).</summary>
    public static int PercentFor(float progress) => progress >= 0.8f ? 100 : (int)(progress * 100f);
}
