#nullable enable
using System.Numerics;
using Kalvora.Platform.Tween;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The spare tweens of the number puzzles' play. Shared by both number puzzles.</summary>
public static class PuzzleTweens
{
    /// <summary>
    /// The animations of play are recyclable; these spares cover a long cascade with a record, a heart or coin
    /// and a prop at once, so that even the first of them in a session makes nothing.
    /// </summary>
    public static void Reserve()
    {
        Tweens.ReserveValues<Vector3>(24);
        Tweens.ReserveValues<float>(8);
        Tweens.Reserve(sequences: 8, callbacks: 8, punches: 8, jumps: 2);
    }
}
