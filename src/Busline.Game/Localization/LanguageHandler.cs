using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;
using Language = Localization.Language;
using TextReader = Localization.TextReader;

namespace Busline.Game;

/// <summary>
/// Picks the current language (the stored choice, else the system's) and gives every registered
/// observer its text; after each scene load it refreshes them all.
/// </summary>
public class LanguageHandler : Component
{
    public const string PreferenceKey = "LanguageIndex";

    /// <summary>The observers that are enabled now, in the order they were enabled.</summary>
    public static List<Observer> observers = new();
    /// <summary>While true, an observer that is enabled waits for the next full refresh.</summary>
    public static bool isSceneLoading = true;
    private static LanguageHandler? _instance;
    /// <summary>The last loaded scene, by its place in the game's scene order (-1 before any).</summary>
    public int currentUnloadedScene = -1;

    /// <summary>The index of the current language in <see cref="TextReader.allLanguages"/>.</summary>
    public static int currentLanguageIndex
    {
        get => PreferenceStore.GetInt(PreferenceKey, 0);
        set => PreferenceStore.SetInt(PreferenceKey, value);
    }

    /// <summary>The handler in charge, or the first one in the loaded scenes (which then takes charge).</summary>
    public static LanguageHandler? Instance
    {
        get
        {
            if (Exists(_instance)) return _instance;
            _instance = FindObjectOfType<LanguageHandler>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        // Observers left over from a world that is gone get no more texts.
        observers.RemoveAll(o => !Exists(o));
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        _started = true;
        SetLanguageIndex();
    }

    private bool _started;

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!Exists(this)) { SceneManager.sceneLoaded -= OnSceneLoaded; return; }
        currentUnloadedScene = Array.IndexOf(GameBoot.SceneOrder, scene.name);
        // The scene the handler came with gets its texts from the start-up choice; later ones from here.
        if (!_started) return;
        UpdateLanguageText();
        isSceneLoading = false;
    }

    /// <summary>The start-up choice: the stored language, else the system's by its English name.</summary>
    public void SetLanguageIndex()
    {
        if (PreferenceStore.HasKey(PreferenceKey)) UpdateLanguageText();
        else SetLanguageIndex(Application.systemLanguage);
    }

    /// <summary>Selects the language named <paramref name="language"/> (any letter case) when the table has it, and refreshes all texts.</summary>
    public void SetLanguageIndex(string language)
    {
        string wanted = language.ToUpperInvariant();
        var all = TextReader.allLanguages;
        for (int i = 0; i < all.Count; i++)
        {
            if (!string.Equals(all[i].name, wanted, StringComparison.Ordinal)) continue;
            currentLanguageIndex = i;
            break;
        }
        UpdateLanguageText();
    }

    /// <summary>The text of <paramref name="key"/> in the current language; empty when the key or the language is missing.</summary>
    public static string GetCurrentLanguageText(string key)
    {
        var all = TextReader.allLanguages;
        int index = currentLanguageIndex;
        return (uint)index < (uint)all.Count ? all[index].ValueOfKey(key) : "";
    }

    /// <summary>The current language, or null while none is loaded.</summary>
    public static Language? CurrentLanguage
    {
        get
        {
            var all = TextReader.allLanguages;
            int index = currentLanguageIndex;
            return (uint)index < (uint)all.Count ? all[index] : null;
        }
    }

    /// <summary>Gives every observer the text of its key in the current language.</summary>
    public void UpdateLanguageText()
    {
        foreach (var o in observers.ToArray())
            if (Exists(o)) o.OnLanguageChanged(GetCurrentLanguageText(o.key));
    }

    internal static void Register(Observer o)
    {
        observers.Add(o);
        if (!isSceneLoading) o.OnLanguageChanged(GetCurrentLanguageText(o.key));
    }

    internal static void Unregister(Observer o) => observers.Remove(o);

    /// <summary>Back to the state at start-up (tests that start a second game in one run).</summary>
    internal static void ResetShared()
    {
        observers.Clear();
        isSceneLoading = true;
        _instance = null;
    }
}
