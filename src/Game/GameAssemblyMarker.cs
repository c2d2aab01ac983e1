namespace Fizzbottle.Game;

/// <summary>Names the game assembly for the loader and for tests.</summary>
public static class GameAssemblyMarker;
