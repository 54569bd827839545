/*
 * Names the outlines an Image can take; unset means Rectangle.
 */
namespace TurnLab.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}
