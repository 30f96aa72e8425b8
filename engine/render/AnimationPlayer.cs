using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Plays clips by name on its object: scale, position offset, turn and tint over time. The
/// values are applied on top of the object's own at the moment the clip starts, and to every
/// tintable component of the object (sprites, images, labels); interface objects move by their
/// element's anchored position. A finished clip holds its last frame.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> clips = new();

    /// <summary>Clip to play as soon as the object starts; empty for none.</summary>
    public string playOnStart = "";

    private AnimationClip? _current;
    private float _time;
    private bool _playing;
    private Vector3 _baseScale, _basePosition;
    private Vector2 _baseAnchored;
    private Quaternion _baseRotation;
    // Sized when made: an object has a tinted graphic or two, and a first clip then adds nothing.
    private readonly List<(ITintable Target, Color Base)> _tints = new(2);

    public bool IsPlaying => _playing;
    public string? CurrentClip => _current?.name;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    /// <summary>The colour the current clip gives, for drawables that read it rather than being tinted.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>Plays a clip from its start; a clip of that name already playing starts over.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Debug.LogWarning($"Animation '{name}' is not one of the clips of '{GameObject.Name}'.");
            return false;
        }
        if (_current != null) Restore();
        _current = clip;
        _time = 0f;
        _playing = true;
        var t = Transform;
        _baseScale = t.LocalScale;
        _basePosition = t.LocalPosition;
        _baseAnchored = GetComponent<UIElement>()?.anchoredPosition ?? Vector2.Zero;
        _baseRotation = t.LocalRotation;
        _tints.Clear();
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITintable tintable) _tints.Add((tintable, tintable.Tint));
        Apply();
        return true;
    }

    /// <summary>Stops where the clip is; the object keeps the values shown now.</summary>
    public void Stop() => _playing = false;

    protected override void Start()
    {
        if (playOnStart.Length > 0 && _current == null) Play(playOnStart);
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        _time += _current.unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float length = _current.Length;
        if (_time >= length)
        {
            if (_current.loop && length > 0f) _time %= length;
            else
            {
                _time = length;
                _playing = false;
            }
        }
        Apply();
    }

    private void Apply()
    {
        var clip = _current!;
        var t = Transform;
        if (clip.scale.Count > 0)
        {
            var s = AnimationClip.Sample(clip.scale, _time);
            t.LocalScale = new Vector3(_baseScale.X * s.X, _baseScale.Y * s.Y, _baseScale.Z);
        }
        if (clip.position.Count > 0)
        {
            var o = AnimationClip.Sample(clip.position, _time);
            // Interface objects are laid out by their element, not their transform.
            if (GetComponent<UIElement>() is { } e) e.anchoredPosition = _baseAnchored + o;
            else t.LocalPosition = _basePosition + new Vector3(o.X, o.Y, 0f);
        }
        if (clip.rotation.Count > 0)
            t.LocalRotation = _baseRotation * Euler.AboutZ(AnimationClip.Sample(clip.rotation, _time));
        if (clip.tint.Count == 0 && clip.alpha.Count == 0) return;
        var tint = clip.tint.Count > 0 ? AnimationClip.Sample(clip.tint, _time) : Color.White;
        float alpha = clip.alpha.Count > 0 ? AnimationClip.Sample(clip.alpha, _time) : 1f;
        CurrentTint = tint.WithAlpha(tint.A * alpha);
        foreach (var (target, baseColor) in _tints)
        {
            var rgb = clip.tint.Count > 0 ? tint : baseColor;
            target.Tint = rgb.WithAlpha(baseColor.A * (clip.tint.Count > 0 ? tint.A : 1f) * alpha);
        }
    }

    // A clip cut short by another puts back what it changed before the next one takes its base.
    private void Restore()
    {
        var clip = _current!;
        var t = Transform;
        if (clip.scale.Count > 0) t.LocalScale = _baseScale;
        if (clip.position.Count > 0)
        {
            if (GetComponent<UIElement>() is { } e) e.anchoredPosition = _baseAnchored;
            else t.LocalPosition = _basePosition;
        }
        if (clip.rotation.Count > 0) t.LocalRotation = _baseRotation;
        if (clip.tint.Count > 0 || clip.alpha.Count > 0)
            foreach (var (target, baseColor) in _tints) target.Tint = baseColor;
    }
}
