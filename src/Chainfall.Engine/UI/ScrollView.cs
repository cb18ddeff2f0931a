using System.Numerics;

namespace Chainfall.Engine.UI;

/// <summary>
/// A vertical scroll view on a viewport node: <see cref="content"/> is a child anchored at the viewport's top
/// and moved up and down by dragging, the mouse wheel or code, with inertia after a drag.
/// </summary>
public sealed class ScrollView : Component
{
    public Node? content;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    public bool inertia = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>The mouse wheel glides to its target instead of jumping a notch at a time.</summary>
    public bool smoothWheel;

    /// <summary>Seconds a glide takes to cover about 95 % of its way.</summary>
    public float glideTime = 0.15f;

    private float? _glideTarget;

    public float velocity { get; private set; }

    /// <summary>Where a glide is heading, or null when none is under way.</summary>
    public float? glideTarget => _glideTarget;

    public bool isDragging { get; private set; }

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float offset
    {
        get => content?.anchoredPosition.Y ?? 0f;
        set
        {
            if (content == null)
                return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(value, 0f, maxOffset));
        }
    }

    public float maxOffset => content == null ? 0f : MathF.Max(0f, content.size.Y - node.size.Y);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset <= 0f ? 1f : 1f - offset / maxOffset;
        set => offset = (1f - Math.Clamp(value, 0f, 1f)) * maxOffset;
    }

    /// <summary>Scrolls so that a point of the content (distance from its top) is in the middle of the view.</summary>
    public void CenterOn(float distanceFromTop)
    {
        velocity = 0f;
        _glideTarget = null;
        offset = distanceFromTop - node.size.Y / 2f;
    }

    public void ScrollBy(float delta)
    {
        velocity = 0f;
        _glideTarget = null;
        offset += delta;
    }

    /// <summary>Glides <paramref name="delta"/> further than the glide under way (or the offset now), within the content.</summary>
    public void GlideBy(float delta) => GlideTo((_glideTarget ?? offset) + delta);

    /// <summary>Glides to an offset, within the content.</summary>
    public void GlideTo(float target)
    {
        velocity = 0f;
        _glideTarget = Math.Clamp(target, 0f, maxOffset);
    }

    internal void BeginDrag()
    {
        isDragging = true;
        velocity = 0f;
        _glideTarget = null;
    }

    internal void Drag(float deltaY)
    {
        offset += deltaY;
        var dt = engine.deltaTime;
        if (dt > 0f)
            velocity = deltaY / dt;
    }

    internal void EndDrag()
    {
        isDragging = false;
        if (!inertia)
            velocity = 0f;
    }

    protected internal override void Update()
    {
        if (isDragging)
            return;
        if (_glideTarget is { } target)
        {
            Glide(target);
            return;
        }
        if (velocity == 0f)
            return;
        var dt = engine.deltaTime;
        var before = offset;
        offset += velocity * dt;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < 1f || offset == before)
            velocity = 0f;
    }

    private void Glide(float target)
    {
        // Exponential approach: the same share of the way each second whatever the frame rate.
        var share = 1f - MathF.Exp(-3f * engine.deltaTime / MathF.Max(glideTime, 1e-3f));
        var next = offset + (target - offset) * share;
        if (MathF.Abs(target - next) < 0.5f)
        {
            offset = target;
            _glideTarget = null;
            return;
        }
        offset = next;
    }
}
