namespace Velmora.Game.Stage;

using System.Collections;
using System.Globalization;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Core;

/// <summary>
/// The stage's result screen: the level label, a replay button, a next-stage button shown once the finish pose
/// starts, and a next-stage shortcut shown only in debug builds. The first accepted click of any button starts the
/// change of scene; later clicks are ignored, so a double tap cannot advance two stages or queue two loads.
/// A waiter whose feet never both settle after the finish never strikes the pose; so that a finished stage can
/// always be left, the next-stage button is also shown a few seconds after the stage was finished.
/// </summary>
public sealed class VelmoraUIHandler : Behaviour
{
    private const string LevelFormat = "Level {0}";
    /// <summary>How long after a finish the next button shows even if the waiter never strikes its pose.</summary>
    public const float NextButtonFallbackSeconds = 3f;

    public Button? nextButton;
    public Button? replayButton;
    public Text? levelText;
    public Button? debugNextButton;

    [NonSerialized] private bool _isTransiting;

    [NonSerialized] private Coroutine? _nextButtonFallback;

    protected override void OnEnable()
    {
        EventManager.Instance.StartListening(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION, OnPlayerStartFinishAnimation);
        EventManager.Instance.StartListening(EventNames.EVENT_NAME_ON_FINISHED, OnFinished);
    }

    protected override void OnDisable()
    {
        EventManager.Instance.StopListening(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION, OnPlayerStartFinishAnimation);
        EventManager.Instance.StopListening(EventNames.EVENT_NAME_ON_FINISHED, OnFinished);
    }

    protected override void Start()
    {
        if (nextButton != null)
        {
            nextButton.onClick.AddListener(OnNextButtonClicked);
            nextButton.gameObject.SetActive(false);
        }
        if (debugNextButton != null)
        {
            debugNextButton.onClick.AddListener(OnNextButtonClicked);
            debugNextButton.gameObject.SetActive(Application.isDebugBuild);
        }
        if (replayButton != null) replayButton.onClick.AddListener(OnReplayButtonClicked);
        if (levelText != null) levelText.text = string.Format(CultureInfo.InvariantCulture, LevelFormat, StageManager.Instance.LogicalStageNo);
    }

    private void OnPlayerStartFinishAnimation()
    {
        if (nextButton != null) nextButton.gameObject.SetActive(true);
    }

    private void OnFinished()
    {
        if (nextButton != null && _nextButtonFallback == null) _nextButtonFallback = StartCoroutine(ShowNextButtonOnceFinished());
    }

    /// <summary>Shows the next-stage button a little after a finish report, if the stage scene manager took it as the finish.</summary>
    private IEnumerator ShowNextButtonOnceFinished()
    {
        yield return new WaitForSeconds(NextButtonFallbackSeconds);
        VelmoraSceneManager? manager = FindObjectOfType<VelmoraSceneManager>();
        if (manager != null && manager.CurrentSceneState == VelmoraSceneManager.SceneState.Finished) OnPlayerStartFinishAnimation();
    }

    private void OnNextButtonClicked()
    {
        if (_isTransiting) return;
        StageManager.Instance.ProceedToNextStage(true);
        _isTransiting = true;
    }

    private void OnReplayButtonClicked()
    {
        if (_isTransiting) return;
        SceneReload.Request(gameObject);
        _isTransiting = true;
    }
}
