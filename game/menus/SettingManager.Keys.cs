using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class SettingManager
{
    /// <summary>The key shown for each action, in <see cref="GameActions.Rebindable"/> order.</summary>
    public List<Label> keyTexts = new();

    /// <summary>Where a refused key or a reset is explained.</summary>
    public Label? keyMessageText;

    private string? _rebinding;
    private long _cancelledAtFrame = -1;

    /// <summary>True while a key is awaited, and for the frame whose Escape gave up the wait.</summary>
    public bool isCapturingKeys => _rebinding != null || _cancelledAtFrame == Time.FrameCount;

    private void StartKeys() => Text(keyMessageText, "");

    protected override void Update()
    {
        if (_rebinding == null) return;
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
        Text(keyMessageText, Localized("press a key"));
    }

    /// <summary>Binds the key to the action unless another action has it already, which is said instead.</summary>
    public bool TryRebind(string action, Key key)
    {
        _rebinding = null;
        var other = InputBindings.For(Runtime).Rebind(action, key, Runtime.Preferences);
        RefreshKeys();
        if (other != null)
            Text(keyMessageText, Runtime.Localization.Format("key taken", key, Localized("key " + other)));
        else Text(keyMessageText, "");
        PlayClick();
        return other == null;
    }

    public void clickOnResetKeysButton()
    {
        _rebinding = null;
        InputBindings.For(Runtime).ResetKeys(Runtime.Preferences);
        RefreshKeys();
        Text(keyMessageText, Localized("keys reset"));
        PlayClick();
    }

    private void CancelRebind()
    {
        if (_rebinding == null) return;
        _rebinding = null;
        RefreshKeys();
        Text(keyMessageText, "");
    }

    private void RefreshKeys()
    {
        var bindings = InputBindings.For(Runtime);
        for (int i = 0; i < keyTexts.Count && i < GameActions.Rebindable.Length; i++)
        {
            var action = GameActions.Rebindable[i];
            keyTexts[i].text = action == _rebinding ? "..." : string.Join(" / ", bindings.KeysOf(action));
        }
    }
}
