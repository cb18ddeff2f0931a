namespace Chainfall.Engine.UI;

/// <summary>
/// A pressable area: <see cref="OnPress"/> when the pointer goes down on it, <see cref="OnRelease"/> when
/// that pointer goes up, and <see cref="OnClick"/> when it goes up over the same button while interactable.
/// The button needs a <see cref="Graphic"/> on its node (or below it) to be hit.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;

    public UiEvent OnClick = new();
    public UiEvent OnPress = new();
    public UiEvent OnRelease = new();

    /// <summary>The image tinted while pressed; found on the node when not set.</summary>
    public Image? TargetGraphic;

    public Color PressedTint = new(0.82f, 0.82f, 0.82f);

    public bool IsPressed { get; internal set; }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Image>();
    }

    /// <summary>The tint the renderer multiplies into the target graphic now.</summary>
    public Color CurrentTint => IsPressed && Interactable ? PressedTint : Color.White;

    protected internal override void OnDisable()
    {
        IsPressed = false;
    }
}
