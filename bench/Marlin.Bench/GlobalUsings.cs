// The namespace Marlin.Engine.Raylib hides the binding's Raylib class; reach it by alias.
global using RL = Raylib_cs.Raylib;
