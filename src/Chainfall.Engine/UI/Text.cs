namespace Chainfall.Engine.UI;

/// <summary>A line (or lines) of text drawn in its node's rectangle.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            version++;
        }
    }

    public float fontSize = 32f;

    public TextAlign alignment = TextAlign.MiddleCenter;

    public bool bold;

    /// <summary>An outline colour drawn around the glyphs; alpha 0 for none.</summary>
    public Color outline = Color.clear;

    /// <summary>Bumped on every change of <see cref="text"/>, so a renderer can cache what it made of it.</summary>
    public int version { get; private set; }

    /// <summary>Slot for the host's cached glyph data.</summary>
    public object? hostCache { get; set; }

    /// <summary>The width the text needs at its size, as the host's font measures it.</summary>
    public float preferredWidth => engine.textMeasurer.MeasureWidth(_text, fontSize);
}
