using System;
using System.Threading.Tasks;
using Orvane.Core;
using Orvane.Engine;

namespace HotUpdateScripts.Starfall;

/// <summary>Moves between the game's scenes, all loaded from the Main package.</summary>
public static class GameFlow
{
    public const string TitleScene = "Assets/HotUpdateResources/Main/Scene/Title.scene";
    public const string PlayScene = "Assets/HotUpdateResources/Main/Scene/Play.scene";

    /// <summary>True while a scene load started here has not finished.</summary>
    public static bool Loading { get; private set; }

    /// <summary>How many scene loads finished since the scripts started.</summary>
    public static int LoadsFinished { get; private set; }

    public static void ToTitle() => Load(TitleScene);

    public static void ToPlay() => Load(PlayScene);

    /// <summary>Starts loading <paramref name="scene"/> (a package location) in place of the current scenes.</summary>
    public static async void Load(string scene)
    {
        if (Loading) return;
        Loading = true;
        Time.timeScale = 1f;
        try
        {
            await AssetMgr.LoadSceneAsync(scene);
            LoadsFinished++;
        }
        catch (Exception e)
        {
            Log.PrintError("场景加载失败 (scene load failed): " + scene + ": " + e.Message);
        }
        finally
        {
            Loading = false;
        }
    }
}
