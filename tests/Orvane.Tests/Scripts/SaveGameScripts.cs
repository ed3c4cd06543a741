/*
 * Holds script source for a save system, compiled and run by the tests as a separate assembly.
 * Play.Start sets the static folder and adds SaveSystem, whose OnCreate loads profile.json or
 * falls back to a fresh profile. Updates add play time, Checkpoint records progress and schedules
 * a save, and OnDestroy writes the profile once more. Play finds the running SaveSystem in the
 * scene, so Start has to come before its session methods and Describe. Describe flattens the
 * profile into one line, which lets a test compare the state before saving with the state after
 * loading.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A save system as game teams write it: a behaviour that loads the profile when it is created, changes it
/// while the game runs, and writes it through the JSON mapper on a delayed call and when it is destroyed.
/// </summary>
internal static class SaveGameScripts
{
    /// <summary>
    /// Folder must be set before the component is added, because OnCreate reads the path built from
    /// it. Load returns null when the file is absent or unreadable, and OnCreate turns null into a
    /// new profile. On a read failure the exception's type name goes to LoadProblem, and the file
    /// is copied to profile.json.damaged, replacing an earlier copy; without that copy the next
    /// Save would overwrite the only remains of the old data. Path.Combine is written with its full
    /// namespace because the property named Path hides the type.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Globalization;
        using System.IO;
        using System.Linq;
        using Orvane.Core;
        using Orvane.Engine;
        using Orvane.Json;

        namespace Saves
        {
            public enum Difficulty { Easy, Normal, Hard }

            public struct GridPos
            {
                public int x;
                public int y;
                public override string ToString() => "(" + x + "," + y + ")";
            }

            public class Profile
            {
                public class Checkpoint
                {
                    public string name;
                    public float time;
                    public Difficulty? hardest;
                    public GridPos cell;
                }

                public string player = "";
                public int version = 2;
                public Difficulty difficulty = Difficulty.Normal;
                public int? bestScore;
                public float? lastSpeed;
                public double playSeconds;
                public bool muted;
                public List<int> scores = new List<int>();
                public List<Difficulty> cleared = new List<Difficulty>();
                public Dictionary<string, int> unlocks = new Dictionary<string, int>();
                public Dictionary<string, Checkpoint> checkpoints = new Dictionary<string, Checkpoint>();
                public List<Checkpoint> history = new List<Checkpoint>();
                public GridPos[] visited = new GridPos[0];
                public List<GridPos> path = new List<GridPos>();
                public Checkpoint current;

                public string Describe()
                {
                    var parts = new List<string>
                    {
                        player, version.ToString(), difficulty.ToString(),
                        bestScore.HasValue ? bestScore.Value.ToString() : "none",
                        lastSpeed?.ToString("0.###", CultureInfo.InvariantCulture) ?? "none",
                        playSeconds.ToString("0.##", CultureInfo.InvariantCulture), muted.ToString(),
                        string.Join("+", scores), string.Join("+", cleared),
                        string.Join("+", unlocks.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)),
                        string.Join("+", checkpoints.OrderBy(p => p.Key).Select(p => p.Key + ":" + Show(p.Value))),
                        string.Join("+", history.Select(Show)),
                        string.Join("", visited.Select(v => v.ToString())),
                        string.Join("", path.Select(v => v.ToString())),
                        current == null ? "no current" : Show(current),
                    };
                    return string.Join("|", parts);
                }

                static string Show(Checkpoint c) => c.name + "@" + c.time.ToString("0.0", CultureInfo.InvariantCulture) + "/" + (c.hardest?.ToString() ?? "-") + c.cell;
            }

            public class SaveSystem : Behaviour
            {
                public static string Folder;
                public static string LoadProblem = "";
                public Profile profile;
                string Path => System.IO.Path.Combine(Folder, "profile.json");

                protected override void OnCreate()
                {
                    profile = Load() ?? new Profile { player = "新玩家" };
                }

                Profile Load()
                {
                    if (!File.Exists(Path)) return null;
                    try { return JsonMapper.ToObject<Profile>(File.ReadAllText(Path)); }
                    catch (Exception e)
                    {
                        LoadProblem = e.GetType().Name;
                        Log.PrintWarning("profile unreadable, starting over: " + e.Message);
                        File.Copy(Path, Path + ".damaged", true);
                        return null;
                    }
                }

                public void Save() { File.WriteAllText(Path, JsonMapper.ToJson(profile, true)); }

                protected override void OnUpdate() { profile.playSeconds += Time.deltaTime; }

                protected override void OnDestroy() { Save(); }

                public void Checkpoint(string name, Difficulty? hardest, int x, int y)
                {
                    var c = new Profile.Checkpoint { name = name, time = (float)profile.playSeconds, hardest = hardest, cell = new GridPos { x = x, y = y } };
                    profile.checkpoints[name] = c;
                    profile.history.Add(c);
                    profile.current = c;
                    profile.path.Add(c.cell);
                    profile.visited = profile.visited.Concat(new[] { c.cell }).ToArray();
                    CallLater("Save", 0.5f);
                }
            }

            public static class Play
            {
                public static SceneObject Start(string folder)
                {
                    SaveSystem.Folder = folder;
                    var so = new SceneObject("saves");
                    so.AddComponent<SaveSystem>();
                    return so;
                }

                static SaveSystem System => EngineObject.FindFirst<SaveSystem>();

                public static string Describe() => System.profile.Describe();

                public static void FirstSession()
                {
                    var s = System;
                    var p = s.profile;
                    p.player = "Ann 安";
                    p.difficulty = Difficulty.Hard;
                    p.bestScore = 1200;
                    p.lastSpeed = 2.5f;
                    p.scores.AddRange(new[] { 1200, 800, 35 });
                    p.cleared.Add(Difficulty.Easy);
                    p.cleared.Add(Difficulty.Normal);
                    p.unlocks["sword"] = 1;
                    p.unlocks["盾"] = 3;
                    s.Checkpoint("gate", Difficulty.Hard, 1, 2);
                    s.Checkpoint("tower", null, -3, 4);
                }

                public static void SecondSession()
                {
                    var p = System.profile;
                    p.bestScore = null;
                    p.muted = true;
                    p.scores.Sort();
                }

                public static string LoadProblem() => SaveSystem.LoadProblem;
            }
        }
        """;
}
