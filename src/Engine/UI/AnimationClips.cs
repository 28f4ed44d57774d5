using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>A named call at a time of a clip; the animator calls the handler registered under that name.</summary>
public readonly record struct AnimationEvent(float time, string functionName)
{
    /// <summary>Adds an event to a clip's list, kept in time order (equal times keep their insertion order).</summary>
    internal static void InsertSorted(List<AnimationEvent> events, float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time)
        {
            i--;
        }

        events.Insert(i, new AnimationEvent(time, functionName));
    }
}

/// <summary>
/// An animation an animator state plays: its length, whether it loops, its events, and how to bind it to
/// the object the animator sits on. A bound clip is sampled at a time (seconds from the clip's start).
/// </summary>
public interface IAnimationClip
{
    string name { get; }

    float length { get; }

    bool isLooping { get; }

    IReadOnlyList<AnimationEvent> events { get; }

    /// <summary>Binds the clip to an animator's object; called once per animator and clip.</summary>
    IAnimationClipBinding Bind(SceneObject root);
}

/// <summary>A clip bound to one object.</summary>
public interface IAnimationClipBinding
{
    void Sample(float time);
}

/// <summary>What a keyframe track drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Anchored x of a rect transform, local x of a plain one.</summary>
    PositionX,

    /// <summary>Anchored y of a rect transform, local y of a plain one.</summary>
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>Local rotation about z, in degrees.</summary>
    RotationZ,

    /// <summary>The alpha of the object's canvas group, or else of its graphic's colour.</summary>
    Alpha,
    ColorR,
    ColorG,
    ColorB,

    /// <summary>The fill amount of an image.</summary>
    FillAmount,

    /// <summary>The object is active while the curve is at 0.5 or more.</summary>
    Active,
    SizeX,
    SizeY,
}

/// <summary>One property of one object (by path of child names from the animator's object; empty is the object itself) over time.</summary>
public sealed record AnimationTrack(string path, AnimatedProperty property, AnimationCurve curve);

/// <summary>A clip made of keyframe tracks and timed events.</summary>
public sealed class KeyframeClip : IAnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public KeyframeClip(string name, float length, bool isLooping = false)
    {
        this.name = name ?? string.Empty;
        this.length = MathF.Max(0f, length);
        this.isLooping = isLooping;
    }

    public string name { get; }

    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<AnimationEvent> events => _events;

    public IReadOnlyList<AnimationTrack> tracks => _tracks;

    public KeyframeClip AddTrack(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _tracks.Add(new AnimationTrack(path ?? string.Empty, property, curve));
        return this;
    }

    public KeyframeClip AddEvent(float time, string functionName)
    {
        AnimationEvent.InsertSorted(_events, time, functionName);
        return this;
    }

    public IAnimationClipBinding Bind(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var targets = new Transform?[_tracks.Count];
        for (int i = 0; i < _tracks.Count; i++)
        {
            string path = _tracks[i].path;
            targets[i] = path.Length == 0 ? root.transform : root.transform.Find(path);
        }

        return new Binding(this, targets);
    }

    private sealed class Binding : IAnimationClipBinding
    {
        private readonly KeyframeClip _clip;
        private readonly Transform?[] _targets;

        public Binding(KeyframeClip clip, Transform?[] targets)
        {
            _clip = clip;
            _targets = targets;
        }

        public void Sample(float time)
        {
            var tracks = _clip._tracks;
            for (int i = 0; i < tracks.Count && i < _targets.Length; i++)
            {
                var t = _targets[i];
                if (t is null || t.isDestroyed)
                {
                    continue;
                }

                Apply(t, tracks[i].property, tracks[i].curve.Evaluate(time));
            }
        }

        private static void Apply(Transform t, AnimatedProperty property, float v)
        {
            switch (property)
            {
                case AnimatedProperty.PositionX:
                case AnimatedProperty.PositionY:
                    if (t is RectTransform rt)
                    {
                        Vector2 p = rt.anchoredPosition;
                        RectTransform.SetAxisValue(ref p, property == AnimatedProperty.PositionX ? 0 : 1, v);
                        rt.anchoredPosition = p;
                    }
                    else
                    {
                        t.localPosition = property == AnimatedProperty.PositionX ? t.localPosition.WithX(v) : t.localPosition.WithY(v);
                    }

                    break;
                case AnimatedProperty.PositionZ:
                    t.localPosition = t.localPosition.WithZ(v);
                    break;
                case AnimatedProperty.ScaleX:
                    t.localScale = t.localScale.WithX(v);
                    break;
                case AnimatedProperty.ScaleY:
                    t.localScale = t.localScale.WithY(v);
                    break;
                case AnimatedProperty.ScaleZ:
                    t.localScale = t.localScale.WithZ(v);
                    break;
                case AnimatedProperty.RotationZ:
                    t.localEulerAngles = t.localEulerAngles.WithZ(v);
                    break;
                case AnimatedProperty.Alpha:
                    if (t.sceneObject.GetComponent<CanvasGroup>() is { } group)
                    {
                        group.alpha = v;
                    }
                    else if (t.sceneObject.GetComponent<Graphic>() is { } graphic)
                    {
                        var c = graphic.color;
                        c.a = v;
                        graphic.color = c;
                    }

                    break;
                case AnimatedProperty.ColorR:
                case AnimatedProperty.ColorG:
                case AnimatedProperty.ColorB:
                    if (t.sceneObject.GetComponent<Graphic>() is { } g)
                    {
                        var c = g.color;
                        if (property == AnimatedProperty.ColorR)
                        {
                            c.r = v;
                        }
                        else if (property == AnimatedProperty.ColorG)
                        {
                            c.g = v;
                        }
                        else
                        {
                            c.b = v;
                        }

                        g.color = c;
                    }

                    break;
                case AnimatedProperty.FillAmount:
                    if (t.sceneObject.GetComponent<Image>() is { } image)
                    {
                        image.fillAmount = v;
                    }

                    break;
                case AnimatedProperty.Active:
                    t.sceneObject.SetActive(v >= 0.5f);
                    break;
                case AnimatedProperty.SizeX:
                case AnimatedProperty.SizeY:
                    if (t is RectTransform sized)
                    {
                        Vector2 d = sized.sizeDelta;
                        RectTransform.SetAxisValue(ref d, property == AnimatedProperty.SizeX ? 0 : 1, v);
                        sized.sizeDelta = d;
                    }

                    break;
            }
        }
    }
}

/// <summary>A clip whose sampling is code: the callback gets the animator's object and the clip time.</summary>
public sealed class CallbackClip : IAnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private readonly Action<SceneObject, float> _sample;

    public CallbackClip(string name, float length, Action<SceneObject, float> sample, bool isLooping = false)
    {
        ArgumentNullException.ThrowIfNull(sample);
        this.name = name ?? string.Empty;
        this.length = MathF.Max(0f, length);
        this.isLooping = isLooping;
        _sample = sample;
    }

    public string name { get; }

    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<AnimationEvent> events => _events;

    public CallbackClip AddEvent(float time, string functionName)
    {
        AnimationEvent.InsertSorted(_events, time, functionName);
        return this;
    }

    public IAnimationClipBinding Bind(SceneObject root) => new Binding(root, _sample);

    private sealed class Binding(SceneObject root, Action<SceneObject, float> sample) : IAnimationClipBinding
    {
        public void Sample(float time) => sample(root, time);
    }
}
