using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>
/// A banner over every scene for what the player has to know about: progress that cannot be saved,
/// a level scene that could not be built. It survives scene changes, shows the latest notices until
/// its OK button is pressed or for a while in real time, and is made the first time one is posted.
/// </summary>
public class NoticeBoard : Component
{
    public static NoticeBoard? staticscript_notices;

    public GameObject? mg_banner;
    public Text? mText_message;
    /// <summary>How long a notice stays up without being dismissed, in real seconds.</summary>
    public float mf_showSeconds = 15f;

    private readonly List<string> _shown = new();
    private float _hideAt;

    /// <summary>The notices on the banner now, oldest first.</summary>
    public IReadOnlyList<string> Shown => _shown;

    public bool IsShowing => mg_banner != null && mg_banner.activeSelf;

    /// <summary>Puts a notice on the banner (once: the same text twice in a row is shown once).</summary>
    public static void Post(string message)
    {
        var board = Registration.Live(staticscript_notices) ?? Create();
        board.Show(message);
    }

    public void Show(string message)
    {
        if (_shown.Count == 0 || _shown[^1] != message) _shown.Add(message);
        while (_shown.Count > 3) _shown.RemoveAt(0);
        if (mText_message != null) mText_message.text = string.Join("\n", _shown);
        mg_banner?.SetActive(true);
        _hideAt = Time.realtimeSinceStartup + mf_showSeconds;
    }

    /// <summary>The OK button.</summary>
    public void Close()
    {
        _shown.Clear();
        mg_banner?.SetActive(false);
    }

    protected override void OnEnable() => Registration.Register(ref staticscript_notices, this);

    protected override void OnDisable() => Registration.Clear(ref staticscript_notices);

    protected override void Update()
    {
        if (IsShowing && Time.realtimeSinceStartup >= _hideAt) Close();
    }

    private static NoticeBoard Create()
    {
        var canvas = UiKit.Canvas("NoticeCanvas", sortingOrder: 100);
        GameObject.DontDestroyOnLoad(canvas);
        var board = canvas.AddComponent<NoticeBoard>();
        var banner = UiKit.Panel(canvas.transform, "Notice", Color.Bytes(120, 26, 24), 16f).At(0.5f, 0f, 0, 74, 1160, 124);
        banner.outlineWidth = 3f;
        banner.outlineColor = UiKit.Accent;
        board.mText_message = UiKit.Label(banner.transform, "Message", "", 22, UiKit.Paper, TextAnchor.MiddleLeft).Fill(24, 8, 150, 8);
        UiKit.Button(banner.transform, "NoticeOk", "OK", UiKit.Sky, board, nameof(Close), null, 28f).At(1f, 0.5f, -74, 0, 110, 64);
        board.mg_banner = banner.gameObject;
        banner.gameObject.SetActive(false);
        return board;
    }
}
