using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class SettingManager
{
    /// <summary>The key shown for each action, in <see cref="GameActions.Rebindable"/> order.</summary>
    public List<Label> keyTexts = new();

    /// <summary>Where a refused key or a reset is explained.</summary>
    public Label? keyMessageText;

    private string? _rebinding;

    // The message written again when the language changes, so it never stays in the old one.
    private Func<string>? _keyMessage;
    private long _cancelledAtFrame = -1;

    /// <summary>True while a key is awaited, and for the frame whose Escape gave up the wait.</summary>
    public bool isCapturingKeys => _rebinding != null || _cancelledAtFrame == Time.FrameCount;

    private void StartKeys() => KeyMessage(null);

    private void KeyMessage(Func<string>? message)
    {
        _keyMessage = message;
        Text(keyMessageText, message?.Invoke() ?? "");
    }

    /// <summary>A key as the player reads it in the current language: "Escape" is "Échap" in French.</summary>
    public static string KeyName(Localization texts, Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name["Digit".Length..];
        return texts.Has("key name " + name) ? texts.Get("key name " + name) : name;
    }

    protected override void Update()
    {
        if (_rebinding == null)
        {
            UpdateAssists();
            return;
        }
        var input = Input;
        foreach (var key in Input.EveryKey)
        {
            if (!input.GetKeyDown(key)) continue;
            // Escape gives up the rebinding, as it leaves every other screen.
            if (key == Key.Escape)
            {
                CancelRebind();
                _cancelledAtFrame = Time.FrameCount;
            }
            else TryRebind(_rebinding, key);
            return;
        }
    }

    /// <summary>Waits for the next key pressed to bind it to the action (a button per action).</summary>
    public void clickOnRebindButton(string action)
    {
        PlayClick();
        if (Array.IndexOf(GameActions.Rebindable, action) < 0) return;
        _rebinding = action;
        RefreshKeys();
        KeyMessage(() => Localized("press a key"));
    }

    /// <summary>Binds the key to the action unless another action has it already, which is said instead.</summary>
    public bool TryRebind(string action, Key key)
    {
        _rebinding = null;
        var other = InputBindings.For(Runtime).Rebind(action, key, Runtime.Preferences);
        RefreshKeys();
        if (other != null)
            KeyMessage(() => Runtime.Localization.Format("key taken", KeyName(Runtime.Localization, key), Localized("key " + other)));
        else KeyMessage(null);
        PlayClick();
        return other == null;
    }

    public void clickOnResetKeysButton()
    {
        _rebinding = null;
        InputBindings.For(Runtime).ResetKeys(Runtime.Preferences);
        RefreshKeys();
        KeyMessage(() => Localized("keys reset"));
        PlayClick();
    }

    private void CancelRebind()
    {
        if (_rebinding == null) return;
        _rebinding = null;
        RefreshKeys();
        KeyMessage(null);
    }

    private void RefreshKeys()
    {
        var bindings = InputBindings.For(Runtime);
        for (int i = 0; i < keyTexts.Count && i < GameActions.Rebindable.Length; i++)
        {
            var action = GameActions.Rebindable[i];
            keyTexts[i].text = action == _rebinding ? "..." : string.Join(" / ", bindings.KeysOf(action).Select(k => KeyName(Runtime.Localization, k)));
        }
        if (_keyMessage != null) Text(keyMessageText, _keyMessage());
    }
}
