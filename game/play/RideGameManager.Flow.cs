using System.Globalization;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    public const float countdownSeconds = 3f;
    public const float preWinTimeScale = 0.3f;
    public const float preWinMusicSpeed = 0.8f;
    public const int coinsPerStar = 100;
    public const int bossFirstWinBonus = 1000;
    public const string lostReasonTimer = "timer";
    public const string lostReasonLaser = "laser";

    /// <summary>The top banner's height in pixels of a window of the interface's reference size; it scales with the window.</summary>
    public const float bannerHeight = 64f;

    public GameObject? controlUI;
    public GameObject? countdownUI;
    public GameObject? timerUI;
    public GameObject? lostUI;
    public Label? lostReasonText;
    public GameObject? wonUI;
    public Label? bestTimeText;
    public Label? currentTimeText;
    public Label? earnCoinsText;
    public GameObject? pauseUI;
    public GameObject? backgroundLayerUI;
    public StarContainer? starContainer;
    public GameObject? lootButton;

    protected override void Start()
    {
        Time.TimeScale = 0f;
        endRideSpeed();
        boostCooldown = 0f;
        StartCoroutine(dashes());
        showGhostChoice();
        Runtime.Localization.LanguageChanged += showGhostChoice;
        countdown?.init(startRace, countdownSeconds);
        Show(controlUI, false);
        Show(lostUI, false);
        Show(wonUI, false);
        Show(pauseUI, false);
        Show(backgroundLayerUI, false);
        Show(watchUI, false);
        updateGravityFromCamera();
        analyticsManager ??= FindObjectOfType<AnalyticsManager>();
        endGame = false;
        rideStarted = false;
        adManager ??= FindObjectOfType<AdManager>();
        adManager?.PlayBanner(new Vector2(-1f, bannerHeight), AdManager.BannerAdPosition.Top);
        // The key bindings are read on first use: here, while the scene loads, rather than in
        // the first frame of the ride.
        InputBindings.For(Runtime);
        // A retry comes straight back to the countdown; the home menu and its music are skipped.
        if (SharedData.retryLevel || replayDriven)
        {
            SharedData.retryLevel = false;
            _countdownInFirstFrame = true;
        }
        else
        {
            Sounds?.playMusic(SoundManager.Music.Menu);
            // Back from the level editor: the map, where custom levels are.
            if (SharedData.openMapOnStart)
            {
                SharedData.openMapOnStart = false;
                OpenMenu(mapMenuContainer);
            }
            if (SharedData.pendingPromotion is { } promo)
            {
                SharedData.pendingPromotion = null;
                ShowPromotion(promo);
            }
        }
    }

    // A retry (or a replay) starts its countdown in the first frame, as a press of Play would in a
    // later one: every object of the level has started and one frame without time has passed, so
    // a ride begins from the same state however it was begun, and its replay plays the same.
    private bool _countdownInFirstFrame;

    protected override void Update()
    {
        if (_countdownInFirstFrame)
        {
            _countdownInFirstFrame = false;
            beginCountdown();
        }
        if (!_tutorialChecked)
        {
            // Every Start has run by now, so the level (and whether it has the boost) is known.
            _tutorialChecked = true;
            if (!rideStarted) tutorial?.showForNewPlayer(boostButton is { } b && b.GameObject.ActiveSelf);
        }
        // The arrows and Space steer and dash while the ride's controls show; elsewhere they walk the menus.
        // A replay being watched takes Space and the arrows for itself too.
        UIEventSystem.For(Runtime).NavigationEnabled = !replayDriven && (controlUI == null || !controlUI.ActiveSelf);
        // A replay being watched has keys of its own.
        if (replayDriven)
        {
            updateWatching();
            return;
        }
        bool back = Input.BackPressed;
        // Escape while the settings wait for a key gives up the rebinding, not the panel; on the Assists page it goes back a page.
        if (!rideStarted && back && FindObjectOfType<SettingManager>() is not { takesBackKey: true })
        {
            if (tutorial is { IsShown: true }) tutorial.clickOnSkipButton();
            else clickOnCloseUI();
        }
        // The retry key works wherever a retry button would: in the race, paused, lost or won.
        if (rideStarted && InputBindings.For(Runtime).WasPressed(GameActions.Retry))
        {
            restartLevel();
            return;
        }
        if (endGame || !rideStarted) return;
        updateBoostCooldown();
        // The pause key (rebindable, Escape and the pad's Start unless changed) pauses as the back key does; one press toggles once.
        if (back || InputBindings.For(Runtime).WasPressed(GameActions.Pause))
        {
            if (pauseUI != null && pauseUI.ActiveSelf) resume();
            else pause();
        }
        updateArrow();
    }

    public void clickOnPlayButton()
    {
        if (rideStarted) return;
        PlaySound(SoundManager.Sound.Click);
        beginCountdown();
    }

    private void beginCountdown()
    {
        rideStarted = true;
        beginRideSpeed();
        beginRecording();
        Time.TimeScale = 1f;
        Sounds?.stopMusic();
        disableAllUI();
        Show(countdownUI, true);
        Show(timerUI, true);
    }

    public void startRace()
    {
        // A replay turns the world itself: no wheel or boost button to touch.
        Show(controlUI, !replayDriven);
        PlaySound(SoundManager.Sound.Go);
        character?.startRun();
        timer?.resume();
        bool boss = levelManager != null && levelManager.isBossLevel();
        Sounds?.playMusic(boss ? SoundManager.Music.Boss : SoundManager.Music.Ride);
        // A piece keeps its pitch; one left slowed by a ride quit in its slow-motion finish plays at the ride's speed again.
        setRideMusicSpeed(1f);
    }

    // What a pause interrupted, so resuming in the countdown or the slow-motion finish gives
    // back that moment (no steering before the start, the slow motion still on) rather than a race.
    private float _scaleBeforePause = 1f;
    private bool _controlsBeforePause = true;

    public void pause()
    {
        PlaySound(SoundManager.Sound.Click);
        _scaleBeforePause = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        _controlsBeforePause = controlUI == null || controlUI.ActiveSelf;
        Show(controlUI, false);
        Show(backgroundLayerUI, true);
        Show(pauseUI, true);
        Time.TimeScale = 0f;
    }

    public void resume()
    {
        PlaySound(SoundManager.Sound.Click);
        Show(controlUI, _controlsBeforePause);
        Show(pauseUI, false);
        Show(backgroundLayerUI, false);
        Time.TimeScale = _scaleBeforePause;
    }

    public void preWin()
    {
        initAd();
        cameraInGame?.zoomOnPlayer();
        Time.TimeScale = preWinTimeScale;
        Show(controlUI, false);
        setRideMusicSpeed(preWinMusicSpeed);
        PlaySound(SoundManager.Sound.PreWin);
        Invoke(nameof(cancelPreWin), 1f);
    }

    public void cancelPreWin()
    {
        if (endGame) return;
        Time.TimeScale = 1f;
        setRideMusicSpeed(1f);
        cameraInGame?.normalZoom();
        Show(controlUI, !replayDriven);
    }

    /// <summary>The won panel's gift is offered only when there is a video to pay for it.</summary>
    public void initAd() => Show(lootButton, (adManager ?? AdManager.instance)?.VideoAvailable ?? false);

    public void win()
    {
        // A boss can die in the frame the ball reaches a zone; the ride ends once.
        if (endGame) return;
        endGame = true;
        outcome = ReplayOutcome.Won;
        Show(controlUI, false);
        PlaySound(SoundManager.Sound.Win);
        timer?.pause();
        timer?.showTimeTaken();
        endRideSpeed();
        if (replayDriven)
        {
            wonReplay();
            return;
        }

        float t = timer?.getTime() ?? 0f;
        int stars = StarsOf(t);
        if (SharedData.customLevel is { } custom)
        {
            wonCustom(custom, t, stars);
            return;
        }
        var progression = ProgressionManager.instance;
        int newStars = progression?.getNewStars(stars) ?? 0;
        bool bossLevel = levelManager != null && levelManager.isBossLevel();
        bool completedBefore = progression?.isLevelCompleted() ?? false;
        float previousBest = completedBefore ? progression!.getBestTime() : 0f;
        int coins = CoinsForWin(newStars, bossLevel, completedBefore);
        // An assisted ride counts for the level, its stars and coins, but its time is kept apart.
        progression?.completeLevel(newStars, t, coins, keepTime: !assisted);

        if (earnCoinsText != null) earnCoinsText.text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        if (assisted) showAssistedWin(t, progression?.getBestTime() ?? 0f);
        else
        {
            if (bestTimeText != null) bestTimeText.text = (progression?.getBestTime() ?? t).ToString("F2", CultureInfo.InvariantCulture);
            showImprovement(previousBest, t);
        }
        if (currentTimeText != null) currentTimeText.text = t.ToString("F2", CultureInfo.InvariantCulture);

        Time.TimeScale = 1f;
        Sounds?.setMusicSpeed(1f);
        mapManager?.celebrate();
        cameraInGame?.Shake(1f, 0.2f, 0.1f);
        celebrateWin();
        analyticsManager?.sendWonLevelEvent(t, stars);
        Invoke(nameof(afterCelebration), 1f);
    }

    private void celebrateWin()
    {
        if (character != null && !character.IsDestroyed) Destroy(character.GameObject);
        var endStars = FindObjectOfType<EndStars>();
        if (endStars != null) Destroy(endStars.GameObject);
    }

    public void afterCelebration()
    {
        Show(wonUI, true);
        showWonBoard();
        FocusOn(wonUI, "Panel/Next");
        starContainer?.appears(StarsOf(timer?.getTime() ?? 0f));
    }

    public void loseByTimer()
    {
        if (endGame) return;
        if (lostReasonText != null) lostReasonText.text = Text("timeout");
        outcome = ReplayOutcome.LostTimer;
        character?.die();
        lose();
        if (!replayDriven && SharedData.customLevel == null) analyticsManager?.sendLostLevelEvent(timer?.getTime() ?? 0f, lostReasonTimer, "");
    }

    public void loseHitByDeath(GameObject enemy)
    {
        if (endGame) return;
        if (lostReasonText != null) lostReasonText.text = Text("laser hit you");
        outcome = ReplayOutcome.LostLaser;
        lose();
        var laser = enemy.GetComponentInParent<Laser>();
        if (!replayDriven && SharedData.customLevel == null) analyticsManager?.sendLostLevelEvent(timer?.getTime() ?? 0f, lostReasonLaser, laser?.id ?? "");
    }

    public void lose()
    {
        endGame = true;
        endRideSpeed();
        // A loss in the slow-motion finish ends the ride before the slow motion is called off.
        Sounds?.setMusicSpeed(1f);
        timer?.pause();
        Show(controlUI, false);
        Invoke(nameof(afterLose), 1f);
    }

    public void afterLose()
    {
        if (replayDriven) return;
        // A maker's test ride in the editor shows no ad.
        if (SharedData.customLevel is not { FromEditor: true } && SharedData.countLostRideForAd()) adManager?.ShowInterstitialAd();
        Show(lostUI, true);
        FocusOn(lostUI, "Panel/Retry");
    }

    /// <summary>The same level again, straight at its countdown (going on to the next level passes the home menu).</summary>
    public void restartLevel()
    {
        PlaySound(SoundManager.Sound.Click);
        SharedData.retryLevel = true;
        SharedData.ghostToRace = _chosenGhost;
        Runtime.Scenes.LoadScene(gameScene);
    }

    public void nextLevel()
    {
        PlaySound(SoundManager.Sound.Click);
        if (leaveCustomRide()) return;
        if (ProgressionManager.instance != null) SharedData.selectedLevel = ProgressionManager.instance.getNextLevel();
        Runtime.Scenes.LoadScene(gameScene);
    }

    // An end panel opens with its way on selected, so Enter, Space or the pad's A takes it.
    private void FocusOn(GameObject? panel, string path)
    {
        if (panel?.Transform.Find(path)?.GameObject.GetComponent<Button>() is { } button) UIEventSystem.For(Runtime).Select(button);
    }

    private int StarsOf(float time) => levelManager != null ? levelManager.getStarsFromTime(time) : 1;

    /// <summary>Coins for a win: per newly earned star, and a boss level's bonus on its first win only.</summary>
    public static int CoinsForWin(int newStars, bool bossLevel, bool completedBefore) =>
        coinsPerStar * newStars + (bossLevel && !completedBefore ? bossFirstWinBonus : 0);
}
