namespace Kalvora.Blast;

// The numbers are written in level files; never renumber.
public enum BlockType { Block1 = 0, Block2 = 1, Block3 = 2, Block4 = 3, Block5 = 4, Block6 = 5, RandomBlock = 6, Empty = 7, Ball = 8, Stone = 9, Collectable = 10 }
public enum BoosterType { HorizontalBomb = 0, VerticalBomb = 1, Dynamite = 2, ColorBomb = 3 }
public enum BlockerType { None = 0, Ice = 1 }
public enum ColorBlockType { ColorBlock1 = 0, ColorBlock2 = 1, ColorBlock3 = 2, ColorBlock4 = 3, ColorBlock5 = 4, ColorBlock6 = 5 }
public enum LimitType { Moves = 0, Time = 1 }

/// <summary>A cell address on the board; y = 0 is the top row.</summary>
public readonly record struct TileDef(int x, int y);
