using System.Numerics;

namespace Vanguard.Game.Core;

public static class Points
{
    public const float EQUAL_DISTANCE = 0.00001f;

    /// Two points are equal when they are less than 0.00001 apart.
    public static bool AreEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EQUAL_DISTANCE * EQUAL_DISTANCE;
}

/// Do-nothing first handlers: raising a notification without listeners is harmless.
public static class Notifications
{
    public static void None() { }
    public static void None<T>(T _) { }
    public static void None<T1, T2>(T1 a, T2 b) { }
    public static void None<T1, T2, T3>(T1 a, T2 b, T3 c) { }
}
