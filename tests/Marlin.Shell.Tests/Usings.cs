global using EngineLoop = Marlin.Engine.Engine;
