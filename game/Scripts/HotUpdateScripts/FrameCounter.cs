using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace HotUpdateScripts;

/// <summary>
/// Shows, on the text of its scene object, how many frames the scripts have run: the game's proof of life.
/// A behaviour class, so the engine calls its update every frame through the behaviour adaptor.
/// </summary>
public class FrameCounter : Behaviour
{
    /// <summary>Text before the count; set in the scene.</summary>
    public string caption = "";

    private Text? _label;
    private int _frames;

    protected override void OnStart()
    {
        _label = sceneObject.GetComponent<Text>();
        if (_label == null) Log.PrintError("FrameCounter needs a Text on " + sceneObject.name);
    }

    protected override void OnUpdate()
    {
        _frames++;
        if (_label != null) _label.text = caption + ": " + _frames + " 帧";
    }
}
