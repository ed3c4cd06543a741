using System.Collections.Generic;

namespace HotUpdateScripts.Starfall;

/// <summary>One line of the high-score table.</summary>
public class ScoreEntry
{
    public int score;
    public int wave;
    public int bestCombo;
    /// <summary>When it was set, as "yyyy-MM-dd HH:mm".</summary>
    public string date = "";
}

/// <summary>The saved high-score table: a host list of script entries, best first.</summary>
public class HighScoreTable
{
    public const int Size = 5;

    public List<ScoreEntry> entries = new List<ScoreEntry>();

    /// <summary>Games played, by the wave they ended in (wave title → count).</summary>
    public Dictionary<string, int> gamesByWave = new Dictionary<string, int>();

    public int Best => entries.Count > 0 ? entries[0].score : 0;

    /// <summary>Puts <paramref name="entry"/> in its place; gives its rank from 1, or 0 when it did not make the table.</summary>
    public int Add(ScoreEntry entry)
    {
        var at = 0;
        while (at < entries.Count && entries[at].score >= entry.score) at++;
        if (at >= Size) return 0;
        entries.Insert(at, entry);
        while (entries.Count > Size) entries.RemoveAt(entries.Count - 1);
        return at + 1;
    }
}

/// <summary>The player's settings.</summary>
public class GameSettings
{
    /// <summary>Whether the catcher follows the mouse; the keys always work.</summary>
    public bool mouseControl = true;
    /// <summary>How fast the catcher moves with the keys, as a share of its full speed.</summary>
    public float keySpeed = 1f;
    /// <summary>Times the game was started.</summary>
    public int launches;
}
