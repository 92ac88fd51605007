namespace Tarvolen.Engine.Raylib;
