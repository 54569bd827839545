namespace TurnLab.Engine.Raylib.UI;

/// <summary>One laid-out line of a text: where it starts in the text, how many characters, and how wide it is.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
