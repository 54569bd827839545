// The backend's namespace is TurnLab.Engine.Raylib, which hides the binding's Raylib class;
// short aliases keep the binding's names apart from the engine's Color, Image and Font.
global using Rl = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
global using Rlgl = Raylib_cs.Rlgl;
