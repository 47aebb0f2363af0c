using System.Numerics;

namespace Storybook.Platform;

/// <summary>Keeps a label's text on the value of a localization term in the current language.</summary>
public sealed class LocalizedLabel : Component
{
    /// <summary>The term shown; null or empty leaves the label as it is.</summary>
    public string? term;
    Label? label;

    public override void Awake() => label = GetComponent<Label>();

    public override void OnEnable()
    {
        Localization.LanguageChanged.Subscribe(Refresh);
        Refresh();
    }

    public override void OnDisable() => Localization.LanguageChanged.Unsubscribe(Refresh);

    public void SetTerm(string? newTerm) { term = newTerm; Refresh(); }

    public void Refresh()
    {
        if (label == null || string.IsNullOrEmpty(term)) return;
        label.text = Localization.GetTerm(term) ?? "";
    }
}
