using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The level editor scene ("Editor"): the grid, the tools, the level's settings, and the ways
/// out: Play (a test ride that comes back here), Save (only a level the level checker accepts,
/// else the refused cell is marked and the reason shown), Prove (the autopilot rides it in a
/// process of its own while the editor stays usable), Share (the level as one line on the
/// clipboard). Everything has a key; the keys are listed in the panel. The level, its history,
/// the cursor and the proof live in <see cref="session"/>, so a test ride returns to the editor
/// as it was.
/// </summary>
public sealed class LevelEditor : Component
{
    public const string editorScene = "Editor";

    /// <summary>The bosses a level may name (templates under "Data/Bosses/"), cycled through in that order after none.</summary>
    public static readonly string[] Bosses = ["Chameleon", "Runner"];

    /// <summary>What the editor is working on, kept across the test ride's scene.</summary>
    public sealed class Session
    {
        public EditorLevel Level = new();
        public string? FilePath;

        /// <summary>The name in the panel's field: a new level's file is named after it.</summary>
        public string Name = "";
        public (int Column, int Row) Cursor;
        public EditorLevel.Tool Tool = EditorLevel.Tool.Track;
        public int Setting;
        public LevelProof? Proof;
        public float[]? Proposed;
        public bool Unproven;
        public (int Column, int Row)? ProblemCell;
        public string Status = "";

        /// <summary>The level's text as last opened or saved: leaving with other text asks twice.</summary>
        public string SavedText = new EditorLevel().ToText();
        public bool LeaveAsked;
        public bool CheckOnStart;
    }

    /// <summary>The level being edited; null opens a new one.</summary>
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public Session? session;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static Session? session { get => ThisRun.session; set => ThisRun.session = value; }

    public EditorGridView? gridView;
    public GameObject? toolsContainer;
    public Template? buttonTemplate;
    public Template? nameFieldTemplate;
    public Label? titleText;
    public Label? statusText;
    public Label? settingsText;
    public Label? shortcutsText;
    public Image? progressBar;
    public GameObject? progress;

    /// <summary>The grid, the panel and the title: side by side on a wide screen, one above the other on a tall one.</summary>
    public UIElement? gridArea;
    public UIElement? panelArea;
    public UIElement? titleArea;

    private bool? _tall;
    private bool _typing;

    private Session _s = null!;
    private readonly Dictionary<string, Button> _buttons = new();

    private static readonly (EditorLevel.Tool Tool, string Name, Key Key)[] Tools =
    [
        (EditorLevel.Tool.Track, "Track", Key.Digit1), (EditorLevel.Tool.Erase, "Erase", Key.Digit2),
        (EditorLevel.Tool.Start, "Start", Key.Digit3), (EditorLevel.Tool.End, "End", Key.Digit4),
        (EditorLevel.Tool.Laser, "Laser", Key.Digit5), (EditorLevel.Tool.Wall, "Wall", Key.Digit6),
        (EditorLevel.Tool.BossSpot, "BossSpot", Key.Digit7),
    ];

    public EditorLevel Level => _s.Level;
    public (int Column, int Row) Cursor => _s.Cursor;
    public (int Column, int Row)? ProblemCell => _s.ProblemCell;
    public Session Current => _s;

    /// <summary>Opens the editor on a new level, or on a custom level's file.</summary>
    public static void Open(GameRuntime runtime, string? file)
    {
        var s = new Session();
        if (file != null)
        {
            string? refused;
            EditorLevel? level;
            try { level = EditorLevel.FromText(AssetStore.ReadTextFile(file, LevelFile.maxFileBytes), out refused); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                level = null;
                refused = e.Message;
            }
            if (level != null)
            {
                s.Level = level;
                s.FilePath = file;
                s.Name = Path.GetFileNameWithoutExtension(file);
                s.SavedText = level.ToText();
                // A refused level opens with its fault marked.
                s.CheckOnStart = true;
            }
            else s.Status = runtime.Localization.Format("editor cannot open", refused);
        }
        session = s;
        SharedData.customLevel = null;
        runtime.Scenes.LoadScene(editorScene);
    }

    protected override void Start()
    {
        _s = session ??= new Session();
        SharedData.customLevel = null;
        SharedData.retryLevel = false;
        if (gridView != null) gridView.editor = this;
        BuildButtons();
        if (_s.CheckOnStart)
        {
            _s.CheckOnStart = false;
            Accepted("level refused");
        }
        Refresh();
    }

    private void BuildButtons()
    {
        if (toolsContainer == null || buttonTemplate == null) return;
        foreach (var (tool, name, _) in Tools) Add(name, "editor " + name.ToLowerInvariant(), () => Choose(tool));
        Add("Undo", "editor undo", () => Undo());
        Add("Redo", "editor redo", () => Redo());
        Add("Wider", "editor wider", () => Resize(1, 0));
        Add("Narrower", "editor narrower", () => Resize(-1, 0));
        Add("Taller", "editor taller", () => Resize(0, 1));
        Add("Shorter", "editor shorter", () => Resize(0, -1));
        Add("Setting", "editor next setting", () => NextSetting());
        Add("Less", "editor less", () => ChangeSetting(-1));
        Add("More", "editor more", () => ChangeSetting(1));
        Add("TakeTimes", "editor take times", () => TakeTimes());
        Add("Play", "editor play", () => Play());
        Add("Save", "editor save", () => Save());
        Add("Prove", "editor prove", () => Prove());
        Add("Cancel", "editor cancel", () => CancelProof());
        Add("Share", "editor share", () => Share());
        Add("Back", "editor back", () => Back());
        if (nameFieldTemplate != null)
        {
            var go = Instantiate(nameFieldTemplate, toolsContainer.Transform);
            go.Name = "Name";
            if (go.GetComponent<InputField>() is { } field)
            {
                field.placeholder = Text("editor name");
                field.text = _s.Name;
                field.onValueChanged.AddListener(value => _s.Name = value);
            }
        }
    }

    private void Add(string name, string key, Action action)
    {
        var go = Instantiate(buttonTemplate!, toolsContainer!.Transform);
        go.Name = name;
        if (go.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } label)
        {
            label.localizationKey = key;
            label.text = Runtime.Localization.Get(key);
        }
        if (go.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(action);
            _buttons[name] = button;
        }
    }

    protected override void Update()
    {
        // The arrows move the grid's cursor here, not the focus between buttons.
        UIEventSystem.For(Runtime).NavigationEnabled = false;
        Arrange();
        PollProof();
        Keys();
    }

    private void Keys()
    {
        // Typing the level's name: the keys are the field's, the Enter that ends it too.
        bool typing = UIEventSystem.For(Runtime).Focused != null;
        bool typed = _typing;
        _typing = typing;
        if (typing || typed) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) Undo();
            else if (Input.GetKeyDown(Key.Y)) Redo();
            else if (Input.GetKeyDown(Key.S)) Save();
            else if (Input.GetKeyDown(Key.Right)) Resize(1, 0);
            else if (Input.GetKeyDown(Key.Left)) Resize(-1, 0);
            else if (Input.GetKeyDown(Key.Down)) Resize(0, 1);
            else if (Input.GetKeyDown(Key.Up)) Resize(0, -1);
            return;
        }
        foreach (var (tool, _, key) in Tools)
            if (Input.GetKeyDown(key)) Choose(tool);
        int dc = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
        int dr = Input.GetKeyDown(Key.Down) ? 1 : Input.GetKeyDown(Key.Up) ? -1 : 0;
        if (dc != 0 || dr != 0)
        {
            // Shift draws as it goes: the cell left and the cell reached, as one step.
            if (shift) Level.BeginStroke();
            if (shift) PaintAt(_s.Cursor.Column, _s.Cursor.Row);
            _s.Cursor = (Math.Clamp(_s.Cursor.Column + dc, 0, Level.Width - 1), Math.Clamp(_s.Cursor.Row + dr, 0, Level.Height - 1));
            if (shift)
            {
                PaintAt(_s.Cursor.Column, _s.Cursor.Row);
                Level.EndStroke();
            }
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) PaintAt(_s.Cursor.Column, _s.Cursor.Row);
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) Apply(EditorLevel.Tool.Erase, _s.Cursor.Column, _s.Cursor.Row);
        if (Input.GetKeyDown(Key.Tab)) NextSetting();
        if (Input.GetKeyDown(Key.Q)) ChangeSetting(-1);
        if (Input.GetKeyDown(Key.E)) ChangeSetting(1);
        if (Input.GetKeyDown(Key.T)) TakeTimes();
        if (Input.GetKeyDown(Key.P)) Play();
        if (Input.GetKeyDown(Key.R)) Prove();
        if (Input.GetKeyDown(Key.C)) CancelProof();
        if (Input.GetKeyDown(Key.H)) Share();
        if (Input.GetKeyDown(Key.F2)) toolsContainer?.Transform.Find("Name")?.GameObject.GetComponent<InputField>()?.Focus();
        if (Input.BackPressed)
        {
            if (_s.Proof is { State: LevelProof.Status.Running }) CancelProof();
            else Back();
        }
    }

    private void Arrange()
    {
        bool tall = Input.ScreenHeight > Input.ScreenWidth;
        if (_tall == tall) return;
        _tall = tall;
        if (gridArea != null)
        {
            gridArea.SetAnchors(new(0f, tall ? 0.5f : 0f), new(tall ? 1f : 0.58f, 1f));
            gridArea.sizeDelta = new(-30f, tall ? -80f : -90f);
            gridArea.anchoredPosition = new(0f, tall ? -25f : -30f);
        }
        if (titleArea != null) titleArea.SetAnchors(new(0f, 1f), new(tall ? 1f : 0.58f, 1f));
        if (panelArea != null) panelArea.SetAnchors(new(tall ? 0f : 0.58f, 0f), new(1f, tall ? 0.5f : 1f));
    }

    // ---- editing ----

    /// <summary>The chosen tool on a cell (a click, a drag, Space at the cursor).</summary>
    public void PaintAt(int column, int row) => Apply(_s.Tool, column, row);

    private void Apply(EditorLevel.Tool tool, int column, int row)
    {
        if (!Level.Inside(column, row)) return;
        _s.Cursor = (column, row);
        if (Level.Apply(tool, column, row)) Edited();
        else Refresh();
    }

    public void Choose(EditorLevel.Tool tool)
    {
        _s.Tool = tool;
        Refresh();
    }

    public void Undo()
    {
        if (Level.Undo()) Edited();
    }

    public void Redo()
    {
        if (Level.Redo()) Edited();
    }

    public void Resize(int dw, int dh)
    {
        if (!Level.Resize(Level.Width + dw, Level.Height + dh)) return;
        _s.Cursor = (Math.Min(_s.Cursor.Column, Level.Width - 1), Math.Min(_s.Cursor.Row, Level.Height - 1));
        Edited();
    }

    public void NextSetting()
    {
        _s.Setting = (_s.Setting + 1) % 5;
        Refresh();
    }

    /// <summary>The chosen setting one notch down or up: a star time by half a second, the boss to the next, the boost on or off.</summary>
    public void ChangeSetting(int by)
    {
        float t3 = Level.Time3Star, t2 = Level.Time2Star, t1 = Level.Time1Star;
        switch (_s.Setting)
        {
            case 0: Level.SetStarTimes(MathF.Max(0.5f, t3 + 0.5f * by), t2, t1); break;
            case 1: Level.SetStarTimes(t3, MathF.Max(0.5f, t2 + 0.5f * by), t1); break;
            case 2: Level.SetStarTimes(t3, t2, MathF.Max(0.5f, t1 + 0.5f * by)); break;
            case 3:
            {
                int i = Array.IndexOf(Bosses, Level.Boss ?? "") + 1;
                int next = ((i + by) % (Bosses.Length + 1) + Bosses.Length + 1) % (Bosses.Length + 1);
                Level.SetBoss(next == 0 ? null : Bosses[next - 1]);
                break;
            }
            default: Level.SetBooster(!Level.Booster); break;
        }
        Edited();
    }

    /// <summary>The star times the proof proposed, as the level's own.</summary>
    public void TakeTimes()
    {
        if (_s.Proposed is not { } p) return;
        Level.SetStarTimes(p[0], p[1], p[2]);
        Edited();
    }

    private void Edited()
    {
        _s.ProblemCell = null;
        _s.LeaveAsked = false;
        Refresh();
    }

    // ---- the ways out ----

    /// <summary>The level checker's verdict on the level as it stands; false marks the cell and says why.</summary>
    private bool Accepted(string verdictKey)
    {
        var problems = LevelChecker.CheckText(Level.ToText(), name => LevelFile.BossProblem(Runtime.Assets, name));
        if (problems.Count == 0) return true;
        var cell = problems.FirstOrDefault(p => p.Row >= 0 && !p.InText);
        _s.ProblemCell = cell.Message != null ? (cell.Column, cell.Row) : null;
        if (_s.ProblemCell is { } c) _s.Cursor = c;
        _s.Status = Text(verdictKey, problems[0].ToString());
        Refresh();
        return false;
    }

    /// <summary>Writes the level file (a new one the first time); refused levels are not written.</summary>
    public bool Save()
    {
        if (!Accepted("editor not saved")) return false;
        // A name other than the file's saves a new file of that name; the old one stays.
        var name = _s.Name.Trim().Length > 0 ? _s.Name.Trim() : "level";
        var path = _s.FilePath != null && (_s.Name.Trim().Length == 0 || Path.GetFileNameWithoutExtension(_s.FilePath) == name)
            ? _s.FilePath
            : CustomLevels.NewFilePath(Runtime.Options.PlayerDataFolder, name);
        try { CustomLevels.Write(path, Level.ToText()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _s.Status = Text("editor not saved", e.Message);
            Refresh();
            return false;
        }
        _s.FilePath = path;
        _s.Name = Path.GetFileNameWithoutExtension(path);
        if (toolsContainer?.Transform.Find("Name")?.GameObject.GetComponent<InputField>() is { } field) field.text = _s.Name;
        _s.SavedText = Level.ToText();
        _s.Status = Text("editor saved", Path.GetFileName(path));
        Refresh();
        return true;
    }

    /// <summary>A test ride at once, straight to the countdown; its end comes back here.</summary>
    public void Play()
    {
        if (!Accepted("editor cannot play")) return;
        SharedData.customLevel = new CustomRide(NameOf(_s), Level.ToText(), _s.FilePath, FromEditor: true);
        SharedData.retryLevel = true;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    /// <summary>The autopilot rides the level in the background.</summary>
    public void Prove()
    {
        if (_s.Proof is { State: LevelProof.Status.Running }) return;
        if (!Accepted("editor cannot prove")) return;
        _s.Proof?.Dispose();
        try { _s.Proof = LevelProof.Start(Level.ToText(), Runtime.Options.DataRoot); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _s.Proof = null;
            _s.Status = Text("editor unproven", e.Message);
            Refresh();
            return;
        }
        _s.Status = Text("editor proving");
        Refresh();
    }

    public void CancelProof()
    {
        if (_s.Proof is not { State: LevelProof.Status.Running } proof) return;
        proof.Cancel();
        _s.Status = Text("editor cancelled");
        Refresh();
    }

    private void PollProof()
    {
        if (_s.Proof is not { } proof) return;
        if (progressBar != null) progressBar.fillAmount = proof.Progress;
        switch (proof.State)
        {
            case LevelProof.Status.Running:
                progress?.SetActive(true);
                return;
            case LevelProof.Status.Won:
                _s.Proposed = proof.Proposed;
                _s.Unproven = false;
                var p = _s.Proposed!;
                _s.Status = Text("editor proven", Seconds(proof.Time), Seconds(p[0]), Seconds(p[1]), Seconds(p[2]));
                break;
            case LevelProof.Status.Unproven:
                _s.Unproven = true;
                _s.Proposed = null;
                _s.Status = Text("editor unproven", proof.Reason);
                break;
        }
        _s.Proof = null;
        proof.Dispose();
        Refresh();
    }

    /// <summary>The level as a line of text, on the clipboard.</summary>
    public void Share()
    {
        if (!Accepted("editor cannot share")) return;
        var line = ShareLine.Encode(Level.ToText(), null);
        Runtime.Clipboard.SetText(line);
        _s.Status = Text("editor copied");
        Refresh();
    }

    /// <summary>Back to the level map's scene; a proof under way is stopped.</summary>
    public void Back()
    {
        // Unsaved work is not dropped on one key: the first Back says so, the second leaves.
        if (Level.ToText() != _s.SavedText && !_s.LeaveAsked)
        {
            _s.LeaveAsked = true;
            _s.Status = Text("editor unsaved");
            Refresh();
            return;
        }
        _s.Proof?.Dispose();
        session = null;
        SharedData.openMapOnStart = true;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    protected override void OnDestroy()
    {
        // A proof outlives a test ride's scene, not the editor's end.
        if (session == null) _s?.Proof?.Dispose();
    }

    private static string NameOf(Session s) =>
        s.Name.Trim().Length > 0 ? s.Name.Trim() : s.FilePath != null ? Path.GetFileNameWithoutExtension(s.FilePath) : "level";

    // ---- the panel ----

    private void Refresh()
    {
        if (titleText != null) titleText.text = Text("editor title") + " · " + NameOf(_s) + (_s.Unproven ? " · " + Text("editor unproven mark") : "");
        if (statusText != null) statusText.text = _s.Status;
        progress?.SetActive(_s.Proof is { State: LevelProof.Status.Running });
        if (settingsText != null)
        {
            string[] values =
            [
                Text("editor 3 stars", Seconds(Level.Time3Star)), Text("editor 2 stars", Seconds(Level.Time2Star)), Text("editor limit", Seconds(Level.Time1Star)),
                Text("editor boss", Level.Boss ?? Text("editor none")), Text("editor boost", Text(Level.Booster ? "editor on" : "editor off")),
            ];
            values[_s.Setting] = "[" + values[_s.Setting] + "]";
            settingsText.text = Text("editor tool", Text("editor " + Tools.First(t => t.Tool == _s.Tool).Name.ToLowerInvariant())) + "   "
                + Text("editor size", Level.Width, Level.Height) + "\n" + string.Join("  ", values);
        }
        if (shortcutsText != null) shortcutsText.text = Text("editor shortcuts");
        if (_buttons.TryGetValue("Undo", out var undo)) undo.interactable = Level.CanUndo;
        if (_buttons.TryGetValue("Redo", out var redo)) redo.interactable = Level.CanRedo;
        if (_buttons.TryGetValue("Cancel", out var cancel)) cancel.interactable = _s.Proof is { State: LevelProof.Status.Running };
        if (_buttons.TryGetValue("TakeTimes", out var take)) take.interactable = _s.Proposed != null;
    }

    private string Text(string key, params object?[] args) => args.Length == 0 ? Runtime.Localization.Get(key) : Runtime.Localization.Format(key, args);

    private static string Seconds(float s) => s.ToString("0.##", CultureInfo.InvariantCulture);
}
