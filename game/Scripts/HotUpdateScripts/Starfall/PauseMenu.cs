/*
 * Wires the pause menu's buttons: Resume goes through GameSession.TogglePause, which restarts time
 * and hides the menu, while the other two load a scene through GameFlow, which also resets the
 * time scale.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace HotUpdateScripts.Starfall;

/// <summary>The pause menu: go on, start again or leave to the title.</summary>
public class PauseMenu : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public Button? resumeButton;
    public Button? restartButton;
    public Button? titleButton;
    public Text? pauseLabel;

    protected override void OnCreate()
    {
        if (resumeButton != null) resumeButton.clicked.AddListener(Resume);
        if (restartButton != null) restartButton.clicked.AddListener(GameFlow.ToPlay);
        if (titleButton != null) titleButton.clicked.AddListener(GameFlow.ToTitle);
    }

    private void Resume()
    {
        var session = GameSession.Current;
        // TogglePause would pause a running game, so it is called only while paused.
        if (session != null && session.State == GameSession.Phase.Paused) session.TogglePause();
        if (pauseLabel != null) pauseLabel.text = "II";
    }
}
