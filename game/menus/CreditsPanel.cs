using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The credits: who made the game and the libraries it is built with, each with its licence,
/// read from "Data/Configs/Credits" so a new dependency is a line of data. Every text there is a
/// key of the language files; a library's line opens its licence's page in the browser.
/// </summary>
public sealed class CreditsPanel : Component
{
    public const string creditsPath = "Data/Configs/Credits";

    /// <summary>Height of one line of the list, in canvas units.</summary>
    public const float lineHeight = 36f;

    /// <summary>The scrolled content: one line object each, laid out top to bottom.</summary>
    public Label? body;

    private CreditsSerializer? _credits;
    private readonly List<(Label Label, Func<string> Text)> _lines = new();

    /// <summary>Every line as the panel shows it now, one after the other.</summary>
    public string ShownText => body == null ? "" : _lines.Count == 0 ? body.text : string.Join("\n", _lines.Select(l => l.Label.text));

    // The lines are made when the panel first starts, not as it wakes: waking can happen while
    // the scene's objects are being walked.
    protected override void Start()
    {
        Runtime.Localization.LanguageChanged += Fill;
        _credits = Read();
        if (_credits != null && body != null) Build(_credits, body);
        Fill();
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Fill;

    // A narrow (portrait) window has no room for a library's line on one row: each line gets
    // two rows and wraps, so none runs past the list's edge. The window may turn at any frame.
    protected override void Update()
    {
        if (body == null || _lines.Count == 0 || body.GameObject.GetComponent<LayoutGroup>() is not { } layout) return;
        bool narrow = Canvas.ShapeOf(GameObject) == Canvas.Shape.Portrait;
        float height = narrow ? 2f * lineHeight : lineHeight;
        if (layout.cellSize.Y == height) return;
        layout.cellSize = new Vector2(0f, height);
        foreach (var (label, _) in _lines) label.wrap = narrow;
    }

    private void Fill()
    {
        if (body == null) return;
        if (_credits == null)
        {
            body.text = Runtime.Localization.Get("credits text");
            return;
        }
        foreach (var (label, text) in _lines) label.text = text();
    }

    private CreditsSerializer? Read()
    {
        var text = Runtime.Assets.LoadText(creditsPath);
        var credits = text == null ? null : JsonRecord.TryFromJson<CreditsSerializer>(text, creditsPath);
        if (credits == null) Debug.LogWarning($"The credits {creditsPath} could not be read; the panel shows the short credits.");
        return credits;
    }

    // Makers first, then each library with its version and licence; the lines are built once
    // and only their words follow a change of language.
    private void Build(CreditsSerializer credits, Label content)
    {
        content.text = "";
        var layout = content.GameObject.GetComponent<LayoutGroup>() ?? content.GameObject.AddComponent<LayoutGroup>();
        layout.layout = LayoutGroup.Kind.Vertical;
        layout.cellSize = new Vector2(0f, lineHeight);
        layout.fitContent = true;
        var t = Runtime.Localization;
        Line(content, "MadeBy", () => "<b>" + t.Get("made by") + "</b>");
        foreach (var m in credits.makers) Line(content, "Maker", () => t.Get(m.role) + ": <b>" + t.Get(m.name) + "</b>");
        Line(content, "Gap", () => "");
        Line(content, "BuiltWith", () => "<b>" + t.Get("libraries") + "</b>  <color=#6E64A0>" + t.Get("credits licence hint") + "</color>");
        foreach (var l in credits.libraries)
        {
            var line = Line(content, l.name, () => "<b>" + l.name + "</b> " + l.version + " (" + t.Get(l.use) + "): <color=#8E63F0>" + t.Get(l.licence) + "</color>");
            line.raycastTarget = true;
            string url = l.url;
            line.GameObject.AddComponent<Button>().onClick.AddListener(() =>
            {
                SoundManager.instance?.playSound(SoundManager.Sound.Click);
                CheckedLinks.Open(Runtime, url, $"The licence page of {l.name}");
            });
        }
    }

    private Label Line(Label content, string name, Func<string> text)
    {
        var go = Runtime.CreateObject(name);
        go.Transform.SetParent(content.Transform, false);
        go.AddComponent<UIElement>();
        var label = go.AddComponent<Label>();
        label.fontSize = content.fontSize;
        label.color = content.color;
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        _lines.Add((label, text));
        return label;
    }

    public sealed class CreditsSerializer
    {
        public List<MakerSerializer> makers = new();
        public List<LibrarySerializer> libraries = new();
    }

    /// <summary>A maker's role and name, each a key of the language files.</summary>
    public sealed class MakerSerializer
    {
        public string role = "";
        public string name = "";
    }

    /// <summary>A library: its name and version as they stand, its use and licence as keys, and the licence's page.</summary>
    public sealed class LibrarySerializer
    {
        public string name = "";
        public string version = "";
        public string licence = "";
        public string url = "";
        public string use = "";
    }
}
