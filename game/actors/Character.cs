using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The player's ball. It never steers itself: gravity rolls it once the race begins. It reports
/// the finish zones and lethal contacts to the ride, and while dashing it hits enemies.
/// </summary>
public class Character : Component
{
    public const string defaultSkin = "ball_classic";
    public const string defaultTrail = "trail_cloud";

    public RideGameManager? rideGameManager;
    public CameraInGame? cameraInGame;
    public float boostPower = 100f;
    public Rigidbody2D? rigidBody;
    /// <summary>
    /// Seconds of dash left, not a point in time; it runs on below 0 after the dash.
    /// </summary>
    public float dashEndAt;
    public float dashDuration;
    public SpriteRenderer? skin;
    /// <summary>
    /// The last trigger entered, kept so that a boost can act on something already touched.
    /// </summary>
    public GameObject? inContactObject;
    public Template? explosion;

    protected override void Awake()
    {
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        rigidBody ??= GetComponent<Rigidbody2D>();
        // Held at the start tile through the countdown; physics does not move a kinematic body.
        if (rigidBody != null) rigidBody.isKinematic = true;
    }

    protected override void Start()
    {
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        cameraInGame ??= FindObjectOfType<CameraInGame>();
        inContactObject = null;
        rigidBody ??= GetComponent<Rigidbody2D>();
        if (rigidBody != null) rigidBody.isKinematic = true;
        dashEndAt = 0f;
        updateSkins();
    }

    protected override void Update()
    {
        float step = Time.DeltaTime;
        if (step > 0f) dashEndAt -= step;
    }

    /// <summary>Shows the equipped skin; a skin with no picture leaves the ball bare.</summary>
    public void updateSkins()
    {
        if (skin == null) return;
        var sprite = Runtime.Assets.LoadSprite(ProgressionManager.ballSkinFolder + BallLook.skin());
        skin.sprite = sprite.FilePath != null ? sprite : null;
    }

    public void startRun()
    {
        if (rigidBody != null)
        {
            rigidBody.isKinematic = false;
            rigidBody.WakeUp();
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z - 3f);
        if (_trail != null && !_trail.IsDestroyed && _trailKey == BallLook.trail())
        {
            _trail.Transform.Position = Transform.Position;
            _trail.Transform.Rotation = Transform.Rotation;
            _trail.SetActive(true);
            _trail = null;
            return;
        }
        // Another trail was picked since the scene loaded.
        if (_trail != null) Destroy(_trail);
        _trail = null;
        var trail = Runtime.Assets.LoadTemplate(ProgressionManager.trailFolder + BallLook.trail());
        if (trail == null) return;
        var clone = Instantiate(trail, Transform.Position, Transform.Rotation);
        clone.Transform.SetParent(Transform, worldPositionStays: true);
    }

    // The equipped trail is made with the scene and held, asleep, on the ball until the race
    // starts: made then, it was the garbage of the race's first frame.
    private GameObject? _trail;
    private string? _trailKey;

    protected override void Prepare()
    {
        _trailKey = BallLook.trail();
        var trail = Runtime.Assets.LoadTemplate(ProgressionManager.trailFolder + _trailKey);
        if (trail == null) return;
        // Made under a hidden holder, so nothing of it wakes before the race.
        var holder = Runtime.CreateObject("Trail held for the race");
        holder.SetActive(false);
        _trail = Instantiate(trail, holder.Transform);
        _trail.SetActive(false);
        _trail.Transform.SetParent(Transform, worldPositionStays: true);
        Destroy(holder);
    }

    public void boost()
    {
        // Set before the contact below is replayed, because the enemy case only hits while this is
        // above 0. Boosting during a dash restarts the time instead of adding to it.
        dashEndAt = dashDuration;
        if (inContactObject != null && !inContactObject.IsDestroyed) triggerWith(inContactObject);
        cameraInGame?.Shake(dashDuration, 0.2f, 0.05f);
        var g = Runtime.Physics.Gravity;
        // Only gravity's direction counts: gravity (3, -4) with power 100 pushes by (60, -80).
        // Zero gravity is skipped because it has no direction to normalize.
        if (rigidBody != null && g != Vector2.Zero) rigidBody.AddForce(Vector2.Normalize(g) * boostPower, ForceMode2D.Force);
        SoundManager.instance?.playSound(SoundManager.Sound.Boost);
    }

    public bool isDashing() => dashEndAt > 0f;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (GameObject.IsDestroyed) return;
        inContactObject = other.GameObject;
        triggerWith(other.GameObject);
    }

    // Whichever contact ends, the ball forgets what it touches: a boost inside an overlapping
    // second zone then applies nothing.
    protected override void OnTriggerExit2D(Collider2D other) => inContactObject = null;

    public void triggerWith(GameObject other)
    {
        if (GameObject.IsDestroyed) return;
        switch (other.Tag)
        {
            case "ZonePreWin":
                rideGameManager?.preWin();
                break;
            case "ZoneWin":
                rideGameManager?.win();
                Destroy(GameObject);
                break;
            case "Enemy":
                // The collider may sit on a child of the enemy, hence the search through parents.
                // Touching an enemy without dashing does nothing.
                if (dashEndAt > 0f) other.GetComponentInParent<Enemy>()?.hit(1);
                break;
            case "Death":
                // Dashing gives no protection here.
                hitByDeath(other);
                break;
        }
    }

    public void hitByDeath(GameObject enemy)
    {
        // The ride hears of the loss before the ball is destroyed.
        rideGameManager?.loseHitByDeath(enemy);
        die();
    }

    public void die()
    {
        // A second lethal contact must not repeat the sound and explosion.
        if (GameObject.IsDestroyed) return;
        SoundManager.instance?.playSound(SoundManager.Sound.HitEnemy);
        explode();
        Destroy(GameObject);
    }

    public void explode()
    {
        if (explosion != null) Instantiate(explosion, Transform.Position, Transform.Rotation);
        cameraInGame?.Shake(dashDuration, 0.2f, 0.05f);
    }

    /// <summary>
    /// Freezes the ball in place without destroying it; startRun reverses both steps.
    /// </summary>
    public void stop()
    {
        if (rigidBody == null) return;
        rigidBody.isKinematic = true;
        rigidBody.Sleep();
    }
}
