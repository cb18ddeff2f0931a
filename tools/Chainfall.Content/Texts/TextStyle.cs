namespace Chainfall.Content.Texts;

/// <summary>How a word picture looks; each style has one fixed size so layouts do not depend on the language.</summary>
public enum TextStyle
{
    Title,
    Button,
    Label,
    Message,
    Caption,
    Result,
}
