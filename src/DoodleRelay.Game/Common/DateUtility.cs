using DoodleRelay.Engine.Core;

namespace DoodleRelay.Game.Common;

/// <summary>The game's clock: the loop's injected time, so tests run it by hand.</summary>
public static class DateUtility
{
    private static TimeProvider Clock => GameLoop.Current?.Time ?? TimeProvider.System;

    public static DateTime Now => Clock.GetUtcNow().UtcDateTime;

    public static DateTime NowLocal => Clock.GetLocalNow().DateTime;
}
