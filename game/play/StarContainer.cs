using System.Collections;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The stars of the won panel, revealed one by one in real time.</summary>
public class StarContainer : Component
{
    public const float timeBetweenStars = 0.8f;
    public const float soundDelay = 0.25f;

    public List<Star> stars = new();

    public void appears(int nbStars)
    {
        int k = 0;
        foreach (var star in stars)
        {
            StartCoroutine(appearStarAnimation(k * timeBetweenStars, star, k));
            k++;
            if (k >= nbStars) break;
        }
    }

    public IEnumerator appearStarAnimation(float startAt, Star star, int starIndex)
    {
        // Unscaled: the won panel may open while the game is still slowed or frozen.
        float elapsed = 0f;
        while (elapsed < startAt)
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        star.appears();
        elapsed = 0f;
        while (elapsed < soundDelay)
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        var sound = starIndex switch
        {
            0 => SoundManager.Sound.Star1,
            1 => SoundManager.Sound.Star2,
            2 => SoundManager.Sound.Star3,
            _ => (SoundManager.Sound?)null,
        };
        if (sound != null) SoundManager.instance?.playSound(sound.Value);
    }
}
