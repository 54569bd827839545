namespace TurnLab.Engine.Display;

/// <summary>A window's top left corner on the screen and the size of its drawing area, in pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
