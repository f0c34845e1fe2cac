using System.Collections;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>What the game-over panel's buttons choose.</summary>
public enum GameOverNextActionState
{
    Quit = 0,
    Restart = 1,
    NextLevel = 2,
}

/// <summary>
/// The panel at the end of a level: quit to the main menu, restart, or go to the next level. When
/// the player has set a new high score, the chosen action waits until a name has been typed on the
/// platform's on-screen keyboard: the three buttons are disabled, the keyboard opens, and once it
/// reports finished input the name goes to <see cref="AddingNameAndScoreToHighScore"/>, which runs
/// the action. The base never enables the buttons again, and a keyboard dismissed unanswered leaves
/// them so (the watch only acts on finished input; it tells <see cref="NameEntryDismissed"/>, which
/// a game may answer). A panel that goes away (disabled or destroyed) dismisses its open keyboard:
/// the keyboard's card must never outlive the panel that asked for it. Hooks: creation
/// (<see cref="GameOver"/>).
/// </summary>
public class GameOverPanel : Component
{
    public Button? restartButton;
    public Button? nextLevelButton;
    public Button? quitButton;

    /// <summary>True while a new high score still needs a name.</summary>
    protected bool playerHasANewHighScore;

    private KeyboardSession? keyBoard;
    private GameOverNextActionState currentGameOverNextActionState;

    /// <summary>Decides once whether a new high score is waiting for a name; runs at creation.</summary>
    public virtual void GameOver() => playerHasANewHighScore = DoesPlayerHaveANewHighScore();

    /// <summary>The button operation: 0 quits, 1 restarts, 2 goes to the next level (any other value quits).</summary>
    public void Quit_0_Restart_1_Or_NextLevel_2(int gameOverNextActionIntegerState)
    {
        currentGameOverNextActionState = (GameOverNextActionState)gameOverNextActionIntegerState;
        if (!playerHasANewHighScore)
        {
            ExecuteCurrentGameOverNextActionState();
            return;
        }
        SetButtonInteractable(restartButton, false);
        SetButtonInteractable(nextLevelButton, false);
        SetButtonInteractable(quitButton, false);
        ShowKeyboard(null);
    }

    /// <summary>Whether the level's score is a new high score. The base: never.</summary>
    protected virtual bool DoesPlayerHaveANewHighScore() => false;

    /// <summary>
    /// The name typed for the new high score. The base stores nothing: it clears the pending high
    /// score and runs the chosen action.
    /// </summary>
    protected virtual void AddingNameAndScoreToHighScore(string playerName)
    {
        playerHasANewHighScore = false;
        ExecuteCurrentGameOverNextActionState();
    }

    /// <summary>
    /// The keyboard closed without a finished name (the player cancelled it). The base does
    /// nothing: the high score still waits and the buttons stay off.
    /// </summary>
    protected virtual void NameEntryDismissed()
    {
    }

    protected virtual void Restart() => Log.Info("Level Restarted");

    protected virtual void NextLevel() => Log.Info("Going to Next Level");

    protected virtual void BackToMainMenu() => Log.Info("Quiting back to main menu");

    /// <summary>Opens the keyboard without a wait label.</summary>
    protected void BringUpKeyboard() => ShowKeyboard(null);

    /// <summary>
    /// Shows "Please Wait..." on <paramref name="textToChange"/> if one is given, opens the
    /// keyboard with an empty text and watches it at the end of every frame until it reports
    /// finished input.
    /// </summary>
    protected void ShowKeyboard(Text? textToChange)
    {
        if (textToChange is not null)
        {
            textToChange.Value = "Please Wait...";
        }
        keyBoard = PlatformServices.Keyboard.Open("");
        StartCoroutine(WatchKeyboard());
    }

    /// <summary>1 restarts, 2 goes to the next level, anything else goes back to the main menu.</summary>
    protected void ExecuteCurrentGameOverNextActionState()
    {
        switch (currentGameOverNextActionState)
        {
            case GameOverNextActionState.Restart:
                Restart();
                break;
            case GameOverNextActionState.NextLevel:
                NextLevel();
                break;
            default:
                BackToMainMenu();
                break;
        }
    }

    protected override void Awake() => GameOver();

    protected override void OnDisable()
    {
        // The watch stops with the panel, so nobody would take the name; the card goes too.
        var open = keyBoard;
        keyBoard = null;
        open?.Dismiss();
    }

    private IEnumerator WatchKeyboard()
    {
        while (keyBoard is not null)
        {
            if (keyBoard.IsDone)
            {
                AddingNameAndScoreToHighScore(keyBoard.Text);
                keyBoard = null;
            }
            else if (keyBoard.WasDismissed)
            {
                keyBoard = null;
                NameEntryDismissed();
            }
            yield return WaitForEndOfFrame.Instance;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    private static void SetButtonInteractable(Button? buttonToAlter, bool valueToSet)
    {
        if (buttonToAlter is null)
        {
            Log.Error("ButtonToAlter is null");
            return;
        }
        buttonToAlter.Interactable = valueToSet;
    }
}
