namespace Engine.Raylib;

internal static class RaylibHost
{
}
