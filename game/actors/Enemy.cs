using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Something with hit points that a dashing ball damages.</summary>
public class Enemy : Component
{
    public int life = 1;

    public virtual void update() { }
    public virtual void die() { }
    public virtual void hit(int damage) { _ = damage; }
}
