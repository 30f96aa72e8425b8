using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// One chest of the loot panel. Pressed, it asks the loot manager to open it; opened, it springs
/// open with a chime and its prize (coins or the item's picture) rises out of it.
/// </summary>
public sealed class LootItem : Component
{
    /// <summary>How far the prize rises out of the chest, in canvas units, and how long it takes in real seconds.</summary>
    public const float riseHeight = 46f;
    public const float riseSeconds = 0.45f;

    private LootManager? lootManager;
    private int number;

    public GameObject? currencyContainer;
    public Label? currencyText;
    public Image? image;
    public Button? button;

    /// <summary>The open chest, shown behind the prize.</summary>
    public GameObject? openChest;

    /// <summary>Plays "open" on the open chest.</summary>
    public AnimationPlayer? openAnimation;

    public bool IsOpen { get; private set; }

    public int Number => number;

    public void init(LootManager lootManager, int number)
    {
        this.lootManager = lootManager;
        this.number = number;
        currencyContainer?.SetActive(false);
        openChest?.SetActive(false);
        image?.GameObject.SetActive(true);
    }

    public void clickOnChest() => lootManager?.revealItem(number);

    public void unlockCurrency(int value)
    {
        Open();
        if (currencyText != null) currencyText.text = "+" + value.ToString(CultureInfo.InvariantCulture);
        currencyContainer?.SetActive(true);
        image?.GameObject.SetActive(false);
        Rise(currencyContainer);
        SoundManager.instance?.playSound(SoundManager.Sound.Star1);
    }

    public void unlockItem(string path) => unlockItem(path, null);

    /// <summary>Opens on an item; <paramref name="risen"/> runs once the item has risen out of the chest.</summary>
    public void unlockItem(string path, Action? risen)
    {
        Open();
        if (image != null) image.sprite = Runtime.Assets.LoadSprite(path);
        Rise(image?.GameObject, risen);
        SoundManager.instance?.playSound(SoundManager.Sound.Star3);
    }

    private void Open()
    {
        IsOpen = true;
        if (button != null) button.interactable = false;
        openChest?.SetActive(true);
        openAnimation?.Play("open");
    }

    private void Rise(GameObject? prize, Action? risen = null)
    {
        if (prize?.GetComponent<UIElement>() is { } element) StartCoroutine(Rising(element, risen));
        else risen?.Invoke();
    }

    private IEnumerator Rising(UIElement prize, Action? risen)
    {
        var start = prize.anchoredPosition;
        for (float t = 0f; t < riseSeconds; t += Time.UnscaledDeltaTime)
        {
            float f = t / riseSeconds;
            float ease = 1f - (1f - f) * (1f - f);
            prize.anchoredPosition = start + new Vector2(0f, riseHeight * ease);
            float s = 0.4f + 0.6f * ease;
            prize.Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        prize.anchoredPosition = start + new Vector2(0f, riseHeight);
        prize.Transform.LocalScale = Vector3.One;
        risen?.Invoke();
    }
}
