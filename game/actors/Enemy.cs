using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Something with hit points that only a dashing ball can damage. After each hit it shrugs off
/// further hits for a short window, blinking meanwhile, and it leaves an explosion when it dies.
/// </summary>
public class Enemy : Component
{
    public const float invincibleDuration = 1.5f;
    public const float blinkPeriod = 0.2f;

    /// <summary>The blink under the calm option: two flashes a second, under the three that may trouble a player.</summary>
    public const float calmBlinkPeriod = 0.5f;
    public const float explosionLifetime = 3f;

    public int life = 1;
    public Template? explosion;

    /// <summary>Seconds of invincibility left; hits are ignored while it is above 0.</summary>
    public float invicibleEndAt;

    /// <summary>The visible body, hidden and shown to blink while invincible.</summary>
    public GameObject? renderer;

    // Walls and plain enemies count their window down too, so one with more than one hit point
    // can be broken by a later dash instead of becoming unbreakable after the first.
    protected override void Update() => update();

    public virtual void update()
    {
        if (renderer == null || renderer.IsDestroyed) return;
        invicibleEndAt -= Time.DeltaTime;
        if (invicibleEndAt <= 0f)
        {
            invicibleEndAt = 0f;
            renderer.SetActive(true);
            return;
        }
        // Visible through the last tenth of a second, so the body never ends the window hidden.
        float period = GameSettings.For(Runtime).calm ? calmBlinkPeriod : blinkPeriod;
        renderer.SetActive(invicibleEndAt % period < period / 2f);
    }

    public virtual void die()
    {
        if (_boom != null && !_boom.IsDestroyed)
        {
            _boom.Transform.Position = Transform.Position;
            _boom.Transform.Rotation = Transform.Rotation;
            _boom.SetActive(true);
            Destroy(_boom, explosionLifetime);
        }
        else if (explosion != null)
        {
            var boom = Instantiate(explosion, Transform.Position, Transform.Rotation);
            Destroy(boom, explosionLifetime);
        }
        _boom = null;
        Destroy(GameObject);
    }

    // The explosion is made with the scene and held asleep, then set off where the enemy dies:
    // made then, it was the garbage of the frame a dash broke a wall.
    private GameObject? _boom;

    protected override void Prepare()
    {
        if (explosion == null) return;
        var holder = Runtime.CreateObject("Explosion held for " + Name);
        holder.SetActive(false);
        _boom = Instantiate(explosion, holder.Transform);
        _boom.SetActive(false);
        _boom.Transform.SetParent(null, worldPositionStays: true);
        Destroy(holder);
    }

    // Never woken (a hidden enemy), its explosion goes with it.
    protected override void Unprepare()
    {
        if (_boom != null) Destroy(_boom);
    }

    public virtual void hit(int damage)
    {
        if (invicibleEndAt > 0f) return;
        SoundManager.instance?.playSound(SoundManager.Sound.HitEnemy);
        invicibleEndAt = invincibleDuration;
        life -= damage;
        if (life <= 0) die();
    }
}
