namespace HotUpdateScripts.Starfall;

/// <summary>One stage of the game: how long it lasts and what falls how often.</summary>
public class Wave
{
    public string key = "";
    /// <summary>Shown when it begins, in Chinese and English.</summary>
    public string title = "";
    public float duration = 20f;
    /// <summary>Seconds between two items.</summary>
    public float spawnInterval = 1f;
    /// <summary>Multiplies the items' own fall speed.</summary>
    public float speed = 1f;
    /// <summary>Share of bombs and of gems among the items, 0 to 1.</summary>
    public float bombChance;
    public float gemChance;
    /// <summary>The key of the wave that follows; the last one repeats itself faster.</summary>
    public string next = "";

    public Wave() { }

    public Wave(string key, string title, float duration, float spawnInterval, float speed, float bombChance, float gemChance, string next)
    {
        this.key = key;
        this.title = title;
        this.duration = duration;
        this.spawnInterval = spawnInterval;
        this.speed = speed;
        this.bombChance = bombChance;
        this.gemChance = gemChance;
        this.next = next;
    }
}
