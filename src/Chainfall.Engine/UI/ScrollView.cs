using System.Numerics;

namespace Chainfall.Engine.UI;

/// <summary>
/// A vertical scroll view on a viewport node: <see cref="Content"/> is a child anchored at the viewport's top
/// and moved up and down by dragging, the mouse wheel or code, with inertia after a drag.
/// </summary>
public sealed class ScrollView : Component
{
    public Node? Content;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 60f;

    public bool Inertia = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>The mouse wheel glides to its target instead of jumping a notch at a time.</summary>
    public bool SmoothWheel;

    /// <summary>Seconds a glide takes to cover about 95 % of its way.</summary>
    public float GlideTime = 0.15f;

    private float? _glideTarget;

    public float Velocity { get; private set; }

    /// <summary>Where a glide is heading, or null when none is under way.</summary>
    public float? GlideTarget => _glideTarget;

    public bool IsDragging { get; private set; }

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (Content == null)
                return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0f, MaxOffset));
        }
    }

    public float MaxOffset => Content == null ? 0f : MathF.Max(0f, Content.Size.Y - Node.Size.Y);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0f ? 1f : 1f - Offset / MaxOffset;
        set => Offset = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset;
    }

    /// <summary>Scrolls so that a point of the content (distance from its top) is in the middle of the view.</summary>
    public void CenterOn(float distanceFromTop)
    {
        Velocity = 0f;
        _glideTarget = null;
        Offset = distanceFromTop - Node.Size.Y / 2f;
    }

    public void ScrollBy(float delta)
    {
        Velocity = 0f;
        _glideTarget = null;
        Offset += delta;
    }

    /// <summary>Glides <paramref name="delta"/> further than the glide under way (or the offset now), within the content.</summary>
    public void GlideBy(float delta) => GlideTo((_glideTarget ?? Offset) + delta);

    /// <summary>Glides to an offset, within the content.</summary>
    public void GlideTo(float target)
    {
        Velocity = 0f;
        _glideTarget = Math.Clamp(target, 0f, MaxOffset);
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = 0f;
        _glideTarget = null;
    }

    internal void Drag(float deltaY)
    {
        Offset += deltaY;
        var dt = Engine.DeltaTime;
        if (dt > 0f)
            Velocity = deltaY / dt;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia)
            Velocity = 0f;
    }

    protected internal override void Update()
    {
        if (IsDragging)
            return;
        if (_glideTarget is { } target)
        {
            Glide(target);
            return;
        }
        if (Velocity == 0f)
            return;
        var dt = Engine.DeltaTime;
        var before = Offset;
        Offset += Velocity * dt;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f || Offset == before)
            Velocity = 0f;
    }

    private void Glide(float target)
    {
        // Exponential approach: the same share of the way each second whatever the frame rate.
        var share = 1f - MathF.Exp(-3f * Engine.DeltaTime / MathF.Max(GlideTime, 1e-3f));
        var next = Offset + (target - Offset) * share;
        if (MathF.Abs(target - next) < 0.5f)
        {
            Offset = target;
            _glideTarget = null;
            return;
        }
        Offset = next;
    }
}
