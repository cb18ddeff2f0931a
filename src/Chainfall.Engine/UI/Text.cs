namespace Chainfall.Engine.UI;

/// <summary>A line (or lines) of text drawn in its node's rectangle.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            Version++;
        }
    }

    public float FontSize = 32f;

    public TextAlign Alignment = TextAlign.MiddleCenter;

    public bool Bold;

    /// <summary>An outline colour drawn around the glyphs; alpha 0 for none.</summary>
    public Color Outline = Color.Clear;

    /// <summary>Bumped on every change of <see cref="Value"/>, so a renderer can cache what it made of it.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the host's cached glyph data.</summary>
    public object? HostCache { get; set; }

    /// <summary>The width the text needs at its size, as the host's font measures it.</summary>
    public float PreferredWidth => Engine.TextMeasurer.MeasureWidth(_text, FontSize);
}
