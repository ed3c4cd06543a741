using System;
using System.IO;
using Orvane.Core;
using Orvane.Json;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// Reads and writes the game's JSON files in the user's data folder ("Orvane/Starfall" under the local
/// application data). A file that cannot be read back is reported, kept beside as ".damaged" and replaced
/// by a file of the defaults; the game never stops over a save file.
/// </summary>
public static class SaveStore
{
    public const string HighScoresFile = "highscores.json";
    public const string SettingsFile = "settings.json";

    private static HighScoreTable? _highScores;
    private static GameSettings? _settings;

    /// <summary>The last problem met with a save file, in Chinese and English, or empty.</summary>
    public static string Notice { get; private set; } = "";

    public static string Folder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane", "Starfall");

    public static HighScoreTable HighScores => _highScores ??= Read<HighScoreTable>(HighScoresFile) ?? new HighScoreTable();

    public static GameSettings Settings => _settings ??= Read<GameSettings>(SettingsFile) ?? new GameSettings();

    public static void SaveHighScores() => Write(HighScoresFile, HighScores);

    public static void SaveSettings() => Write(SettingsFile, Settings);

    /// <summary>Forgets what was read, so the next use reads the files again.</summary>
    public static void Forget()
    {
        _highScores = null;
        _settings = null;
        Notice = "";
    }

    private static T? Read<T>(string file) where T : class, new()
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.PrintWarning("存档无法读取 (save file unreadable): " + path + ": " + e.Message);
            Notice = "存档无法读取，已使用默认值 Save file unreadable, defaults used";
            return null;
        }
        try
        {
            var value = JsonMapper.ToObject<T>(text);
            if (value == null) throw new InvalidDataException("the file holds no object");
            return value;
        }
        catch (Exception e)
        {
            var kept = path + ".damaged";
            Log.PrintWarning("存档已损坏，已重置 (damaged save file replaced): " + path + ": " + e.Message + "; the damaged file is kept as " + kept);
            Notice = "存档已损坏，已重置 Save file was damaged and has been reset";
            try
            {
                File.Copy(path, kept, true);
                File.Delete(path);
            }
            catch (Exception moveError)
            {
                Log.PrintWarning("无法移走损坏的存档 (could not move the damaged file): " + moveError.Message);
            }
            var fresh = new T();
            Write(file, fresh);
            return fresh;
        }
    }

    private static void Write(string file, object value)
    {
        var path = Path.Combine(Folder, file);
        try
        {
            Directory.CreateDirectory(Folder);
            // Written beside and moved over, so a crash while writing never leaves half a file.
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonMapper.ToJson(value, true));
            File.Move(temp, path, true);
        }
        catch (Exception e)
        {
            Log.PrintError("存档写入失败 (could not save): " + path + ": " + e.Message);
            Notice = "存档写入失败 Could not save";
        }
    }
}
