using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One star of the won panel.</summary>
public class Star : Component
{
    public AnimationPlayer? starAnimation;
    public Template? starFx;

    public void appears() { }
}
