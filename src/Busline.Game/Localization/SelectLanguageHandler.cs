using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>The settings' language drop-down: its options are the table's language names; choosing one selects it.</summary>
public class SelectLanguageHandler : Component
{
    public Dropdown? dropDownListMultiLanguage;

    protected override void Awake()
    {
        if (dropDownListMultiLanguage != null) dropDownListMultiLanguage.SetValueWithoutNotify(LanguageHandler.currentLanguageIndex);
    }

    /// <summary>Selects the language whose name the chosen option shows.</summary>
    public void SelectLanguage()
    {
        var d = dropDownListMultiLanguage;
        if (d == null || d.options.Count == 0) return;
        LanguageHandler.Instance?.SetLanguageIndex(d.options[d.value]);
    }
}
