namespace Chainfall.Engine.UI;

/// <summary>
/// A pressable area: <see cref="onPress"/> when the pointer goes down on it, <see cref="onRelease"/> when
/// that pointer goes up, and <see cref="onClick"/> when it goes up over the same button while interactable.
/// The button needs a <see cref="Graphic"/> on its node (or below it) to be hit.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    public UiEvent onClick = new();
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    /// <summary>The image tinted while pressed; found on the node when not set.</summary>
    public Image? targetGraphic;

    public Color pressedTint = new(0.82f, 0.82f, 0.82f);

    public bool isPressed { get; internal set; }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Image>();
    }

    /// <summary>The tint the renderer multiplies into the target graphic now.</summary>
    public Color currentTint => isPressed && interactable ? pressedTint : Color.white;

    protected internal override void OnDisable()
    {
        isPressed = false;
    }
}
