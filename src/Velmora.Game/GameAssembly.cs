namespace Velmora.Game;

/// <summary>Names the game's assembly for the engine, which finds its components and start-up hook there.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
