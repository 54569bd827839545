namespace TurnLab.Engine.Raylib.UI;

/// <summary>How far the pen moves for a character, in pixels.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}
