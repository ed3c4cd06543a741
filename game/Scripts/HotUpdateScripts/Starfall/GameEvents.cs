namespace HotUpdateScripts.Starfall;

/// <summary>
/// The game's event codes on the framework's event center. Each code has one listener signature, named
/// beside it; the event center refuses listeners of another signature for the same code.
/// </summary>
public static class GameEvents
{
    /// <summary>CallBack&lt;int&gt;: the new score.</summary>
    public const EventType ScoreChanged = (EventType)1001;
    /// <summary>CallBack&lt;int&gt;: the lives left.</summary>
    public const EventType LivesChanged = (EventType)1002;
    /// <summary>CallBack&lt;int&gt;: the catch streak (0 after a miss).</summary>
    public const EventType ComboChanged = (EventType)1003;
    /// <summary>CallBack&lt;string&gt;: the title of the wave that begins.</summary>
    public const EventType WaveStarted = (EventType)1004;
    /// <summary>CallBack&lt;int&gt;: an item of this <see cref="ItemKind"/> was caught by the player.</summary>
    public const EventType ItemCaught = (EventType)1005;
    /// <summary>CallBack&lt;int&gt;: an item of this <see cref="ItemKind"/> fell past the bottom.</summary>
    public const EventType ItemMissed = (EventType)1006;
    /// <summary>CallBack&lt;bool&gt;: the game was paused (true) or resumed (false).</summary>
    public const EventType PauseChanged = (EventType)1007;
    /// <summary>CallBack: the last life is gone.</summary>
    public const EventType GameOver = (EventType)1008;
    /// <summary>CallBack: a rewarded video was watched to the end.</summary>
    public const EventType VideoRewarded = (EventType)1009;
}

/// <summary>What falls from the sky.</summary>
public static class ItemKind
{
    public const int Star = 0;
    public const int Gem = 1;
    public const int Bomb = 2;
}
