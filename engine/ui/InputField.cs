using System.Numerics;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// A one-line text box: a click gives it the keyboard; typing, pasting, Backspace, Delete, the
/// arrow keys, Home and End edit at the caret; Ctrl+A selects the whole text, Ctrl+C and Ctrl+X
/// copy and cut it (never a password's), Ctrl+V pastes; Tab moves to the next field; Enter or a
/// click elsewhere ends the edit and fires <see cref="onEndEdit"/>. A character the lettering
/// cannot draw is refused as it comes, with a hint under the field, rather than stored and shown
/// as "?". In password mode it shows one mask character per character typed.
/// </summary>
public sealed class InputField : Selectable, IFocusable, IUIGraphic
{
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    private string _text = "";
    private int _caret;
    private Key _repeatKey;
    private float _repeatTimer;
    private readonly StringBuilder _shown = new();
    private string _shownFor = "";
    private string _shownText = "";
    private long _tabbedInFrame = -1;
    private bool _allSelected;
    private double _refusedAt = double.NegativeInfinity;

    /// <summary>How long the hint for a refused character stays, in real seconds.</summary>
    public const float RefusedHintSeconds = 3f;

    /// <summary>The text key of the hint shown under the field when a character is refused.</summary>
    public string refusedHintKey = "character refused";

    /// <summary>True while the whole text is selected (Ctrl+A): typing replaces it.</summary>
    public bool AllSelected => _allSelected && _text.Length > 0;

    /// <summary>True while the hint for a refused character shows.</summary>
    public bool ShowsRefusedHint => Awoken && Time.UnscaledTime - _refusedAt < RefusedHintSeconds;

    public string placeholder = "";

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int maxLength;

    public bool password;

    /// <summary>What each character shows as in password mode (its first character is used).</summary>
    public string maskCharacter = "*";

    public float fontSize = 24f;
    public Color textColor = new(0.2f, 0.2f, 0.2f);
    public Color placeholderColor = new(0.5f, 0.5f, 0.5f, 0.75f);

    /// <summary>Room between the border and the text, in canvas units.</summary>
    public float padding = 10f;

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    /// <summary>The text as typed (never masked). Setting it from code fires <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: Awoken);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>What the field shows for its text: the text itself or its mask.</summary>
    public string DisplayText
    {
        get
        {
            if (!password) return _text;
            if (!ReferenceEquals(_shownFor, _text))
            {
                char mask = string.IsNullOrEmpty(maskCharacter) ? '*' : maskCharacter[0];
                _shown.Clear().Append(mask, _text.Length);
                _shownFor = _text;
                _shownText = _shown.ToString();
            }
            return _shownText;
        }
    }

    public bool RaycastTarget => true;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    protected override void Prepare() => ResolveActions();
    protected override void Start() => ResolveActions();

    private void ResolveActions()
    {
        onValueChanged.Resolve(Name);
        onEndEdit.Resolve(Name);
    }

    /// <summary>Takes the keyboard, as a click on the field does.</summary>
    public void Focus() => UIEventSystem.For(Runtime).SetFocus(this);

    /// <summary>Ends the edit, as Enter does.</summary>
    public void Blur()
    {
        var system = UIEventSystem.For(Runtime);
        if (ReferenceEquals(system.Focused, this)) system.SetFocus(null);
    }

    void IFocusable.OnFocus()
    {
        if (!interactable)
        {
            Blur();
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
    }

    void IFocusable.OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _allSelected = false;
        _repeatKey = Key.None;
        onEndEdit.Invoke(Name, _text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    protected override void Update()
    {
        if (!IsFocused || _tabbedInFrame == Time.FrameCount) return;
        if (!interactable) { Blur(); return; }
        var input = Input;
        if (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) Shortcuts(input);
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.PastedText.Length > 0) Insert(input.PastedText);

        if (AllSelected && (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)))
        {
            ClearSelection();
            return;
        }
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End))
            _allSelected = false;
        if (Repeats(input, Key.Backspace) && _caret > 0)
        {
            int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _caret -= n;
            SetText(_text.Remove(_caret, n), notify: true);
        }
        if (Repeats(input, Key.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            SetText(_text.Remove(_caret, n), notify: true);
        }
        if (Repeats(input, Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (Repeats(input, Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (input.GetKeyDown(Key.Enter)) Blur();
        else if (input.GetKeyDown(Key.Tab)) FocusNext(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
    }

    private void Shortcuts(Input input)
    {
        if (input.GetKeyDown(Key.A)) _allSelected = _text.Length > 0;
        // A password never leaves its field.
        if (input.GetKeyDown(Key.C) && AllSelected && !password) Runtime.Clipboard.SetText(_text);
        if (input.GetKeyDown(Key.X) && AllSelected && !password)
        {
            Runtime.Clipboard.SetText(_text);
            ClearSelection();
        }
        if (input.GetKeyDown(Key.V)) Insert(Runtime.Clipboard.GetText());
    }

    private void ClearSelection()
    {
        _allSelected = false;
        _caret = 0;
        SetText("", notify: true);
    }

    /// <summary>Tab moves on to the next shown field (Shift+Tab back), as on any desktop form.</summary>
    private void FocusNext(int step)
    {
        var fields = new List<InputField>();
        Runtime.Objects.FindObjectsOfType(fields);
        fields.RemoveAll(static f => !f.interactable || !f.Enabled);
        int at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return;
        var next = fields[(at + step + fields.Count) % fields.Count];
        // The next field's own update this frame must not take this Tab again.
        next._tabbedInFrame = Time.FrameCount;
        next.Focus();
    }

    /// <summary>A key that acts once when pressed, then again and again while held.</summary>
    private bool Repeats(Input input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        _repeatTimer -= Time.UnscaledDeltaTime;
        if (_repeatTimer > 0f) return false;
        _repeatTimer += RepeatInterval;
        return true;
    }

    private void Insert(string typed)
    {
        if (typed.Length == 0) return;
        var sb = new StringBuilder(typed.Length);
        bool refused = false;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (FontCharacters.CanDraw(rune.Value)) sb.Append(rune.ToString());
            else refused = true;
        }
        if (refused) _refusedAt = Time.UnscaledTime;
        if (sb.Length > 0 && AllSelected)
        {
            _allSelected = false;
            _caret = 0;
            SetText("", notify: false);
        }
        if (maxLength > 0)
        {
            int room = Math.Max(0, maxLength - _text.Length);
            if (sb.Length > room)
            {
                sb.Length = room;
                // Never keep half of a character that needs two code units.
                if (room > 0 && char.IsHighSurrogate(sb[room - 1])) sb.Length = room - 1;
            }
        }
        if (sb.Length == 0) return;
        var inserted = sb.ToString();
        SetText(_text.Insert(_caret, inserted), notify: true);
        _caret += inserted.Length;
    }

    private void SetText(string value, bool notify)
    {
        if (maxLength > 0 && value.Length > maxLength) value = value[..maxLength];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (notify) onValueChanged.Invoke(Name, _text);
    }

    public void DrawUI(IDraw2D draw, in UIFrame frame)
    {
        var rect = frame.ScreenRect.Inset(padding * frame.PixelScale);
        float size = fontSize * frame.PixelScale;
        if (size <= 0.5f || rect.Width <= 0) return;
        bool empty = _text.Length == 0;
        string shown = empty && !IsFocused ? placeholder : DisplayText;
        var color = empty && !IsFocused ? placeholderColor : textColor;
        // The strong-contrast look keeps the field light and its words near black, the hint a dark grey.
        if (Runtime.Display.Contrast != null) color = empty && !IsFocused ? new Color(0.25f, 0.25f, 0.28f) : Color.Black;

        // Keep the caret in view: drop characters from the front while the text before it is too wide.
        int start = 0, caret = empty && !IsFocused ? 0 : Math.Min(_caret, shown.Length);
        while (start < caret && draw.MeasureText(shown[start..caret], size).X > rect.Width) start++;
        var visible = shown[start..];
        float y = rect.Y + (rect.Height - size) / 2f;
        if (ShowsRefusedHint)
        {
            // Under the field, where the player's eyes are.
            float hint = size * 0.7f;
            draw.Text(Runtime.Localization.Get(refusedHintKey), new Vector2(frame.ScreenRect.X, frame.ScreenRect.Bottom + hint * 0.3f), hint, new Color(0.78f, 0.2f, 0.18f));
        }
        draw.PushClip(rect);
        if (IsFocused && AllSelected && visible.Length > 0)
            draw.Rect(new RectF(rect.X, y, draw.MeasureText(visible, size).X, size), new Color(0.55f, 0.45f, 0.95f, 0.35f));
        if (visible.Length > 0) draw.Text(visible, new Vector2(rect.X, y), size, color);
        if (IsFocused && Time.UnscaledTime % 1.0 < 0.5)
        {
            float cx = rect.X + (caret > start ? draw.MeasureText(shown[start..caret], size).X : 0f);
            draw.Line(new Vector2(cx + 1f, y), new Vector2(cx + 1f, y + size), MathF.Max(1f, size / 16f), textColor);
        }
        draw.PopClip();
    }
}
