/*
 * Supplies fixed float values compiled into their callers, so changing one requires rebuilding
 * dependent assemblies.
 */
namespace Orvo.Narrix.Util;

public static class GlobalConst
{
    public const float TweenDuration = 1.0f;

    /// <summary>Seconds.</summary>
    public const float InputTimeout = 10.0f;

    public const float LineHeight = 60.0f;
}
