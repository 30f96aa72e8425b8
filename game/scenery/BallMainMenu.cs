/*
 * Dresses a newly spawned menu ball in a skin and a trail, pushes it and schedules its removal,
 * all in one initialize call that BallSpawnerManager makes.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One ball of the menu's rain: dressed, pushed once along its right-hand side, gone after five seconds.</summary>
public sealed class BallMainMenu : Component
{
    public const float lifetime = 5f;

    public SpriteRenderer? ballImage;

    public void initialize(string ballPath, string trailPath)
    {
        if (ballImage != null)
        {
            var sprite = Runtime.Assets.LoadSprite(ProgressionManager.ballSkinFolder + ballPath);
            // A sprite without a file path is not used; the renderer is left with none.
            ballImage.sprite = sprite.FilePath != null ? sprite : null;
        }
        if (Runtime.Assets.LoadTemplate(ProgressionManager.trailFolder + trailPath) is { } trail)
        {
            var clone = Instantiate(trail, Transform.Position, Transform.Rotation);
            clone.Transform.SetParent(Transform, worldPositionStays: true);
        }
        // The push follows the rotation held now, so BallSpawnerManager tilts the ball before
        // calling.
        var right = Transform.Right;
        GetComponent<Rigidbody2D>()?.AddForce(new Vector2(right.X, right.Y) * GameRandom.Range(500, 2000), ForceMode2D.Force);
        Destroy(GameObject, lifetime);
    }
}
