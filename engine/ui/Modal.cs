namespace Tumbleroll.Engine;

/// <summary>
/// Makes its object a modal overlay (a confirmation, a full-window ad). While one shows, the
/// pointer reaches only what is inside the top-most one, a text field outside it loses the
/// keyboard, and no key, pad button or stick reaches the rest of the game: the back key (Escape, the
/// pad's B) runs <see cref="onBack"/> and Enter (the pad's A) runs <see cref="onSubmit"/> of that overlay instead. The
/// top-most overlay is the one on the canvas of the highest sort order, else the latest shown.
/// </summary>
public sealed class Modal : Component
{
    public UiEvent onBack = new();
    public UiEvent onSubmit = new();

    protected override void Prepare() => ResolveActions();
    protected override void Start() => ResolveActions();

    private void ResolveActions()
    {
        onBack.Resolve(Name);
        onSubmit.Resolve(Name);
    }

    protected override void OnEnable() => UIEventSystem.For(Runtime).Show(this);
    protected override void OnDisable() => UIEventSystem.For(Runtime).Hide(this);
    protected override void OnDestroy() => UIEventSystem.For(Runtime).Hide(this);

    /// <summary>The sort order of the canvas it is drawn on (0 outside any).</summary>
    internal int Order
    {
        get
        {
            int order = 0;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) order = c.sortOrder;
            return order;
        }
    }
}
