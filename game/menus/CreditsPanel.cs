using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The credits: who made the game and the libraries it is built with, each with its licence,
/// read from "Data/Configs/Credits" so a new dependency is a line of data.
/// </summary>
public sealed class CreditsPanel : Component
{
    public const string creditsPath = "Data/Configs/Credits";

    public Label? body;

    protected override void Awake()
    {
        Runtime.Localization.LanguageChanged += Fill;
        Fill();
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Fill;

    private CreditsSerializer? _credits;
    private bool _creditsRead;

    private void Fill()
    {
        if (body == null) return;
        // The list is the same in every language: it is read once, and only the headings follow a change.
        if (!_creditsRead)
        {
            _credits = Read();
            _creditsRead = true;
        }
        body.text = _credits == null
            ? Runtime.Localization.Get("credits text")
            : Format(_credits, Runtime.Localization.Get("made by"), Runtime.Localization.Get("libraries"));
    }

    private CreditsSerializer? Read()
    {
        var text = Runtime.Assets.LoadText(creditsPath);
        var credits = text == null ? null : JsonRecord.TryFromJson<CreditsSerializer>(text, creditsPath);
        if (credits == null) Debug.LogWarning($"The credits {creditsPath} could not be read; the panel shows the short credits.");
        return credits;
    }

    /// <summary>The credits as the panel shows them: makers first, then each library with its version and licence.</summary>
    public static string Format(CreditsSerializer credits, string madeBy, string builtWith)
    {
        var s = new StringBuilder();
        s.Append("<b>").Append(madeBy).Append("</b>\n");
        foreach (var m in credits.makers) s.Append(m.role).Append(": <b>").Append(m.name).Append("</b>\n");
        s.Append("\n<b>").Append(builtWith).Append("</b>\n");
        foreach (var l in credits.libraries)
            s.Append("<b>").Append(l.name).Append("</b> ").Append(l.version).Append(" (").Append(l.use).Append("): <color=#8E63F0>").Append(l.licence).Append("</color>\n");
        return s.ToString().TrimEnd('\n');
    }

    public sealed class CreditsSerializer
    {
        public List<MakerSerializer> makers = new();
        public List<LibrarySerializer> libraries = new();
    }

    public sealed class MakerSerializer
    {
        public string role = "";
        public string name = "";
    }

    public sealed class LibrarySerializer
    {
        public string name = "";
        public string version = "";
        public string licence = "";
        public string use = "";
    }
}
