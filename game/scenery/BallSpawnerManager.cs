using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Menu decoration: at random intervals of game time a ball flies out of one of the launch
/// points, dressed in any skin and trail of the catalogue, locked ones included.
/// </summary>
public sealed class BallSpawnerManager : Component
{
    public List<GameObject> spawnPoints = new();
    public float spawnAt;
    public float spawnTimeMin = 0.5f;
    public float spawnTimeMax = 1.5f;
    public Template? ballTemplate;

    protected override void Start() => setNextSpawnTime();

    protected override void Update()
    {
        spawnAt -= Time.DeltaTime;
        if (spawnAt > 0f) return;
        spawnBall();
        setNextSpawnTime();
    }

    public void setNextSpawnTime() => spawnAt = GameRandom.Range(spawnTimeMin, spawnTimeMax);

    public void spawnBall()
    {
        var shop = ProgressionManager.instance?.gameData?.shop;
        // Nothing to wear or nowhere to start from: this launch is skipped.
        if (shop == null || shop.ballSkins.Count == 0 || shop.trails.Count == 0 || spawnPoints.Count == 0 || ballTemplate == null) return;
        var skin = shop.ballSkins[GameRandom.Range(0, shop.ballSkins.Count)].path;
        var trail = shop.trails[GameRandom.Range(0, shop.trails.Count)].path;
        var point = spawnPoints[GameRandom.Range(0, spawnPoints.Count)].Transform;
        var ball = Instantiate(ballTemplate, point.Position, point.Rotation);
        ball.Transform.Rotation *= Euler.AboutZ(GameRandom.Range(-30, 30));
        ball.GetComponent<BallMainMenu>()?.initialize(skin, trail);
    }
}
