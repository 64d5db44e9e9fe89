namespace Orvo.Engine.Raylib;
