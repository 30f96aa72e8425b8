using System.Collections;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One star of the won panel: its appearance clip, then a burst when the clip ends.</summary>
public class Star : Component
{
    public const string appearClip = "star_appears";

    public AnimationPlayer? starAnimation;
    public Template? starFx;

    public void appears()
    {
        starAnimation?.Play(appearClip);
        StartCoroutine(FxAfterAnimation());
    }

    public IEnumerator FxAfterAnimation()
    {
        while (starAnimation != null && starAnimation.IsPlaying) yield return null;
        if (starFx == null) yield break;
        // A star of the won panel is laid out by the canvas, where a world position means
        // nothing: its burst goes beside it under the same parent to be seen at its place.
        if (GetComponent<UIElement>() != null && Transform.Parent != null) Instantiate(starFx, Transform.Parent);
        else Instantiate(starFx, Transform.Position, Transform.Rotation);
    }
}
