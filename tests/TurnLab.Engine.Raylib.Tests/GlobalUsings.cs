global using Rl = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
