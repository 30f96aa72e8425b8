namespace Tumbleroll;

/// <summary>A boss that waits on one spot and jumps to another each time it survives a hit.</summary>
public class Chameleon : Boss
{
    protected override void Start() => spawn();

    public override void hit(int damage)
    {
        if (invicibleEndAt > 0f) return;
        base.hit(damage);
        if (life >= 1) teleportToRandomSpot();
    }
}
