/*
 * Fills one tile from what init receives and passes its clicks on to the SelectLevelManager stored
 * there. Until init has run, that manager is null and a click only plays its sound. The kind and
 * entry it stores decide later what a click may do, so the click handlers test them again rather
 * than rely on which buttons are visible.
 */
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A tile of the level map's "Custom" section: one of the player's own levels (its name, stars,
/// best time, Edit and Share; a refused one shows the checker's reason and can only be edited),
/// or one of the section's actions ("New level", "Import line").
/// </summary>
public sealed class CustomLevelButton : Component
{
    public enum Kind { Level, NewLevel, Import, Header }

    public Label? nameText;
    public Label? infoText;
    public GameObject? starContainer;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public GameObject? editButton;
    public GameObject? shareButton;

    public Kind kind;
    public CustomLevels.Entry? entry;
    public SelectLevelManager? selectLevelManager;

    public void init(Kind what, SelectLevelManager manager, CustomLevels.Entry? level = null, CustomProgress.Record? record = null, LevelManager.LevelSerializer? data = null)
    {
        kind = what;
        entry = level;
        selectLevelManager = manager;
        var texts = Runtime.Localization;
        // No record counts as 0 stars, which hides the container too. With 2 stars, star1 and
        // star2 show and star3 stays hidden.
        int stars = record?.stars ?? 0;
        starContainer?.SetActive(stars > 0);
        star1?.SetActive(stars > 0);
        star2?.SetActive(stars > 1);
        star3?.SetActive(stars > 2);
        editButton?.SetActive(what == Kind.Level);
        // Edit stays available on a refused level so it can be repaired; Share needs a playable
        // one.
        shareButton?.SetActive(what == Kind.Level && level is { Playable: true });
        if (nameText != null)
        {
            // The section's own tiles follow a change of language; a level's name is its file's.
            nameText.localizationKey = what switch { Kind.NewLevel => "new level", Kind.Import => "import level", Kind.Header => "custom levels", _ => null };
            // A Level tile has no key and takes its name from the entry, so init must get a
            // non-null level for that kind.
            nameText.text = nameText.localizationKey is { } key ? texts.Get(key) : level!.Name;
        }
        if (infoText != null)
        {
            // The order of the arms matters: a refused level shows its reason even when a record
            // exists. A best time of 12.5 adds a second line, "12.50 s", with a point in every
            // language.
            infoText.text = level switch
            {
                null => "",
                { Playable: false } => texts.Format("level refused", level.Reason),
                _ when record is { bestTime: > 0f } => StarTimes.Short(texts, data?.time3Star ?? 0f, data?.time2Star ?? 0f) + "\n" + record.bestTime.ToString("F2", CultureInfo.InvariantCulture) + " s",
                _ => data != null ? StarTimes.Short(texts, data.time3Star, data.time2Star) : "",
            };
        }
        if (GameObject.GetComponent<Button>() is { } button) button.interactable = what != Kind.Header && (what != Kind.Level || level is { Playable: true });
    }

    public void clicked()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (selectLevelManager == null) return;
        switch (kind)
        {
            case Kind.NewLevel: selectLevelManager.newCustomLevel(); break;
            case Kind.Import: selectLevelManager.importCustomLevel(); break;
            // A refused or missing entry matches no case, so the click does nothing more.
            case Kind.Level when entry is { Playable: true }: selectLevelManager.playCustomLevel(entry); break;
        }
    }

    public void clickedEdit()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (entry != null) selectLevelManager?.editCustomLevel(entry);
    }

    public void clickedShare()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (entry != null) selectLevelManager?.shareCustomLevel(entry);
    }
}
