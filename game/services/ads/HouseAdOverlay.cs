using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A full-window house ad. An interstitial offers its close button after a few real seconds; a
/// rewarded video runs for a few real seconds with a progress bar and can be closed at any time,
/// paying its reward only when it ran to the end.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public Image? picture;
    public Label? caption;
    public Label? title;
    public Label? body;
    public Label? hint;
    public GameObject? closeButton;
    public GameObject? progressBar;
    public Image? progressFill;

    private float _seconds, _elapsed;
    private bool _video, _earned, _closed;
    private int _shownCount = -1;
    private Action? _onEarned, _onClosed;

    public bool IsVideo => _video;
    public bool RewardEarned => _earned;
    public bool CanClose => closeButton?.ActiveSelf ?? true;

    /// <summary>Fills the overlay with a promotion and starts its clock.</summary>
    public void Open(HousePromo.Promo promo, float seconds, bool video, Action earned, Action closed)
    {
        _seconds = seconds;
        _video = video;
        _onEarned = earned;
        _onClosed = closed;
        if (picture != null) picture.sprite = promo.Picture;
        if (caption != null) caption.text = promo.Caption;
        if (title != null) title.text = promo.Title;
        if (body != null) body.text = promo.Body;
        progressBar?.SetActive(video);
        // A video can be left at any time (without its reward); an interstitial only after its wait.
        closeButton?.SetActive(video);
        Refresh();
    }

    private bool _closeFocused;

    protected override void Update()
    {
        if (_closed || _onClosed == null) return;
        _elapsed += Time.UnscaledDeltaTime;
        Refresh();
        // The close button takes the ring as it shows, so Space and the pad's A close the ad as Enter does.
        if (!_closeFocused && closeButton is { ActiveSelf: true } && closeButton.GetComponent<Button>() is { } button)
        {
            _closeFocused = true;
            UIEventSystem.For(Runtime).Select(button);
        }
    }

    private void Refresh()
    {
        float left = MathF.Max(0f, _seconds - _elapsed);
        if (_video)
        {
            if (progressFill != null) progressFill.fillAmount = _seconds > 0f ? _elapsed / _seconds : 1f;
            // The ball of the promotion rolls while the video plays.
            if (picture != null && !_earned) picture.Transform.LocalEulerAngles = new Vector3(0f, 0f, -_elapsed * 120f);
            if (!_earned && left <= 1e-5f)
            {
                _earned = true;
                if (picture != null) picture.Transform.LocalEulerAngles = Vector3.Zero;
                SetHint(Runtime.Localization.Get("ad reward earned"));
                _onEarned?.Invoke();
                return;
            }
        }
        else if (left <= 1e-5f && closeButton is { ActiveSelf: false })
        {
            closeButton.SetActive(true);
            SetHint("");
            return;
        }
        if (_earned || (!_video && CanClose)) return;
        // The text changes once a second, not every frame.
        int whole = (int)MathF.Ceiling(left - 1e-5f);
        if (whole == _shownCount) return;
        _shownCount = whole;
        SetHint(Runtime.Localization.Get(_video ? "ad reward in" : "ad close in").Replace("{0}", whole.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private void SetHint(string text)
    {
        if (hint != null) hint.text = text;
    }

    public void clickOnCloseButton()
    {
        if (_closed || !CanClose) return;
        _closed = true;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Destroy(GameObject);
        _onClosed?.Invoke();
    }
}
